using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesPointerExit { void OnPointerExit(PointerEvent e); }
