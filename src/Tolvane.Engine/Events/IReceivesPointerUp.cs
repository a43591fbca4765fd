using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesPointerUp { void OnPointerUp(PointerEvent e); }
