using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesEndDrag { void OnEndDrag(PointerEvent e); }
