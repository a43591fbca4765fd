using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>Switches off each mesh renderer of its list (its enabled flag), in order.</summary>
public class DisableMeshRenderersCmd : QuorinCommand
{
    public List<MeshRenderer?> disableMeshRenderers = new();

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(disableMeshRenderers), disableMeshRenderers, r => r.Exists(), r => r.Enabled = false)) return;
        Deactivate();
    }
}
