using Tolvane.Engine.Events;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked with the primary button or submitted while selected.</summary>
public class UIButton : UISelectable, IReceivesPointerClick, IReceivesSubmit
{
    /// <summary>Raised on each click: the callbacks wired in the scene, then the listeners added in code.</summary>
    public SceneEvent OnClick { get; set; } = new();

    /// <summary>Raised with the click (the C# side of <see cref="OnClick"/>).</summary>
    public event Action? Clicked;

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary) return;
        Press();
    }

    public void OnSubmit(PointerEvent e) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
        Clicked?.Invoke();
    }
}
