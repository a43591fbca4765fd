using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public interface IReceivesDeselect { void OnDeselect(UIEventData e); }
