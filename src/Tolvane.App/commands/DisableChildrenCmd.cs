
namespace Tolvane.App.Commands;

/// <summary>Deactivates each direct child of its own object, in child order; deeper descendants are left as they are.</summary>
public class DisableChildrenCmd : QuorinCommand
{
    public override void Trigger()
    {
        foreach (var child in Transform.Children.ToList()) child.Owner.SetActive(false);
        Deactivate();
    }
}
