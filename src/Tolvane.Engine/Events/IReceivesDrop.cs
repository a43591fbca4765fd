using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesDrop { void OnDrop(PointerEvent e); }
