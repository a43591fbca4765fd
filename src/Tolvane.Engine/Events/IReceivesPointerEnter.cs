using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesPointerEnter { void OnPointerEnter(PointerEvent e); }
