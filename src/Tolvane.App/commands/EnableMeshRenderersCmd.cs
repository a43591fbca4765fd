using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.App.Commands;

/// <summary>Switches on each mesh renderer of its list, in order.</summary>
public class EnableMeshRenderersCmd : QuorinCommand
{
    public List<MeshRenderer?> enableMeshRenderers = new();

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(enableMeshRenderers), enableMeshRenderers, r => r.Exists(), r => r.Enabled = true)) return;
        Deactivate();
    }
}
