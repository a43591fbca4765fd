using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesBeginDrag { void OnBeginDrag(PointerEvent e); }
