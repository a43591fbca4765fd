using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesCancel { void OnCancel(PointerEvent e); }
