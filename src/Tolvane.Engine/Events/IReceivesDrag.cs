using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesDrag { void OnDrag(PointerEvent e); }
