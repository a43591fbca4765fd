using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesPointerClick { void OnPointerClick(PointerEvent e); }
