/*
 * Builds one command per named setup through Make, lets it trigger itself, and checks whether its
 * component still exists afterwards. The setup string is the only link between a data row and its
 * configuration, so both must spell it the same; an unknown one throws ArgumentException. Host
 * carries the command, and other is a separate object for setups that need a target. Survival is
 * the signal: with destroyOnExecute set, a command that completes disappears, while one that
 * returns early, fails or keeps running is still there.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

/// <summary>
/// Which commands remove themselves (with destroyOnExecute) after a self-trigger at start: those whose action
/// completed, and not those that returned early for missing arguments, stopped at an error or never complete.
/// </summary>
public class CommandContractTests
{
    /// <summary>
    /// Must run while host is inactive: the caller sets autoExecute and destroyOnExecute on the
    /// returned command, and both have to be in place before it starts.
    /// </summary>
    private static QuorinCommand Make(string setup, SceneObject host, SceneObject other)
    {
        switch (setup)
        {
            case "DisableChildren, no children": return host.AddComponent<DisableChildrenCmd>();
            case "DisableSceneObjects, empty list": return host.AddComponent<DisableSceneObjectsCmd>();
            // A null entry stops the pass with an error, whereas the empty list above has nothing
            // to stop at and counts as completed.
            case "EnableSceneObjects, unset entry":
                var e = host.AddComponent<EnableSceneObjectsCmd>();
                e.enableSceneObjects.Add(null);
                return e;
            case "DisableMeshRenderers, one renderer":
                var d = host.AddComponent<DisableMeshRenderersCmd>();
                d.disableMeshRenderers.Add(other.AddComponent<MeshRenderer>());
                return d;
            case "MultiTransformSnap, no flags":
                var s = host.AddComponent<MultiTransformSnapCmd>();
                s.transformsToSnap.Add(other.Transform);
                return s;
            case "ExitApplication": return host.AddComponent<ExitApplicationCmd>();
            // With a renderer and two materials the blend has all it needs, but it cycles without
            // end and so never counts as completed.
            case "LerpMaterials":
                host.AddComponent<MeshRenderer>();
                var l = host.AddComponent<LerpMaterialsCmd>();
                l.materials.AddRange(new[] { new Material(), new Material() });
                return l;
            case "Reparent, both set":
                var r = host.AddComponent<ReparentSceneObjectCmd>();
                (r.objectToReparent, r.reparentToObject) = (other, host);
                return r;
            case "Reparent, target unset":
                var r2 = host.AddComponent<ReparentSceneObjectCmd>();
                r2.objectToReparent = other;
                return r2;
            case "ResetTransform, set": var rt = host.AddComponent<ResetTransformCmd>(); rt.transformToReset = other.Transform; return rt;
            case "ResetTransform, unset": return host.AddComponent<ResetTransformCmd>();
            case "SendMessage, object unset": var m0 = host.AddComponent<SendMessageCmd>(); m0.functionName = "Ping"; return m0;
            // One space is treated like an empty name and returns early. Two spaces pass as a
            // name, and the send completes even though no component handles it.
            case "SendMessage, name one space": return Message(host, other, " ");
            case "SendMessage, name empty": return Message(host, other, "");
            case "SendMessage, name two spaces": return Message(host, other, "  ");
            // An empty name completes without an error, while a name that matches no loaded scene
            // stops the command and leaves it in place.
            case "SetActiveScene, empty name": return host.AddComponent<SetActiveSceneCmd>();
            case "SetActiveScene, scene not loaded": var a = host.AddComponent<SetActiveSceneCmd>(); a.activeSceneName = "Elsewhere"; return a;
            case "SetActiveScene, loaded scene": var a2 = host.AddComponent<SetActiveSceneCmd>(); a2.activeSceneName = host.Scene!.Name; return a2;
            case "SimpleAudioTrigger, no sources": return host.AddComponent<SimpleAudioTriggerCmd>();
            case "PlayAnimation, no animator": return host.AddComponent<PlayAnimationCmd>();
            // The player is there but has no clip of this name, which keeps the command; with no
            // player at all, as in the case above, it completes.
            case "PlayAnimation, unknown clip":
                host.AddComponent<ClipPlayer>();
                var p = host.AddComponent<PlayAnimationCmd>();
                (p.animateClass, p.animationName) = (AnimateClass.Animation, "Nothing");
                return p;
            default: throw new ArgumentException(setup);
        }
    }

    private static SendMessageCmd Message(SceneObject host, SceneObject target, string name)
    {
        var m = host.AddComponent<SendMessageCmd>();
        (m.objectToSendMessage, m.functionName) = (target, name);
        return m;
    }

    [Theory]
    [InlineData("DisableChildren, no children", true)]
    [InlineData("DisableSceneObjects, empty list", true)]
    [InlineData("EnableSceneObjects, unset entry", false)]
    [InlineData("DisableMeshRenderers, one renderer", true)]
    [InlineData("MultiTransformSnap, no flags", true)]
    [InlineData("ExitApplication", false)]
    [InlineData("LerpMaterials", false)]
    [InlineData("Reparent, both set", true)]
    [InlineData("Reparent, target unset", false)]
    [InlineData("ResetTransform, set", true)]
    [InlineData("ResetTransform, unset", false)]
    [InlineData("SendMessage, object unset", false)]
    [InlineData("SendMessage, name one space", false)]
    [InlineData("SendMessage, name empty", false)]
    [InlineData("SendMessage, name two spaces", true)]
    [InlineData("SetActiveScene, empty name", true)]
    [InlineData("SetActiveScene, scene not loaded", false)]
    [InlineData("SetActiveScene, loaded scene", true)]
    [InlineData("SimpleAudioTrigger, no sources", true)]
    [InlineData("PlayAnimation, no animator", true)]
    [InlineData("PlayAnimation, unknown clip", false)]
    public void A_self_triggered_command_removes_itself_only_when_its_action_completed(string setup, bool removed)
    {
        using var t = AppTest.NewRuntime();
        var host = t.Create("Host");
        var other = t.Create("Other");
        // An inactive object does not start its components, so the command can be filled in
        // without triggering half configured.
        host.SetActive(false);
        var cmd = Make(setup, host, other);
        cmd.autoExecute = true;
        cmd.destroyOnExecute = true;
        // Proves that the inactive host holds the command back; otherwise the result below could
        // stem from a trigger before activation.
        t.Tick();
        Assert.True(cmd.Exists());

        host.SetActive(true); // starts, and so triggers, in the next frame
        t.Tick();
        // The extra frame gives the removal time to take effect, so the check does not depend on
        // it happening in the frame of the trigger.
        t.Tick();

        Assert.Equal(!removed, cmd.Exists());
        // Only the command component is removed, never the object that carries it.
        Assert.True(host.Exists());
        // This command stays although its action ran, so the quit flag is needed to tell it from
        // one that was never triggered.
        if (setup == "ExitApplication") Assert.True(t.Runtime.QuitRequested);
    }
}
