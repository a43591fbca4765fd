using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesSubmit { void OnSubmit(PointerEvent e); }
