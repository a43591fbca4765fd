using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesPointerDown { void OnPointerDown(PointerEvent e); }
