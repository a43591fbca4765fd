// Scene files name the two look-alike fixture types by full name, so the fixtures keep namespaces of their own.
#pragma warning disable IDE0130
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;

// Component types the fixture scene files name. Scene files look types up by simple name, so these
// names are unique across the engine and its tests.
namespace Tolvane.Engine.Tests.Scenes.Fixtures
{
    /// <summary>
    /// Members number from 0 to 3 in this order, so the number 1 in a scene stands for Slow. The
    /// bad enum case expects the error to list the names in this same order.
    /// </summary>
    public enum FixtureMode { Off, Slow, Fast, Fast2 }

    public sealed class FixtureNested
    {
        public int Count;
        public string Label = "";
        public Vector2 Offset;
    }

    public struct FixturePoint
    {
        public float X;
        public float Y;
    }

    /// <summary>
    /// Record equality compares Index and Text, which lets a test compare a loaded list of cues
    /// with newly built ones.
    /// </summary>
    public sealed record FixtureCue(int Index, string Text);

    public class FixtureBase : Component
    {
        /// <summary>
        /// Private and declared on a base class, so a scene value reaches it only if the loader
        /// also looks at marked fields of base types. The Kinds test expects 4 here, not the
        /// default 1.
        /// </summary>
        [SceneField] private float baseSpeed = 1;
        public float BaseSpeed => baseSpeed;
    }

    /// <summary>
    /// Each default differs from what the Kinds test expects after loading, so a member the loader
    /// skipped shows up as a failure.
    /// </summary>
    public class FixtureKinds : FixtureBase
    {
        /// <summary>
        /// The lower-case name matters: the unknown member case writes "Count" and expects 'count'
        /// as the suggestion.
        /// </summary>
        public int count;
        public float speed;
        public double ratio;
        public bool flag;
        public string label = "";
        public long big;
        public FixtureMode mode;
        public FixtureMode modeByNumber;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Color tint;
        public Color hexTint;
        public RectF area;
        public int[] numbers = Array.Empty<int>();
        public List<string> words = new();
        public FixtureNested? nested;
        public FixturePoint point;
        public List<FixtureCue> cues = new();
        public Dictionary<string, int> scores = new();
        public int? maybe;
        public float Property { get; set; }
        [SceneField] private string secret = "";
        public string Secret => secret;
        public SceneObject? unset;
        public SceneObject? target;
        public Transform? targetTransform;
        public FixtureProbe? probe;
        public FixtureProbeBase? probeBase;
        public SceneObject? forward;
        public SceneObject[] objects = Array.Empty<SceneObject>();
        public TextAsset? text;
        public Sprite? sprite;
        public SceneEvent onDone = new();
        public SceneEvent<int> onValue = new();
        /// <summary>
        /// It has a getter and no setter, so a scene that names it must be refused with "no
        /// settable member".
        /// </summary>
        public string ReadOnlyView => label;

        /// <summary>
        /// Starts non-null so that a null after loading proves the value was written, not merely
        /// left alone.
        /// </summary>
        public FixtureKinds() { unset = Placeholder; }
        public static readonly SceneObject Placeholder = new("placeholder", null);
    }

    public abstract class FixtureProbeBase : Component
    {
        /// <summary>
        /// Entries stay in call order, and the tests compare the whole list, so a missing, extra or
        /// reordered call fails. The list is emptied in place between steps.
        /// </summary>
        public readonly List<string> Calls = new();
        public abstract void Say(string text);
    }

    public class FixtureProbe : FixtureProbeBase
    {
        public bool WasCreated;
        /// <summary>
        /// Set only by this hook, so false means the component has not been woken yet.
        /// </summary>
        protected internal override void OnCreated() => WasCreated = true;
        public void Ping() => Calls.Add("ping");
        public override void Say(string text) => Calls.Add("say " + text);
        public void Count(int n) => Calls.Add("count " + n);
        /// <summary>
        /// The invariant culture keeps 0.5 as "level 0.5" on machines whose decimal sign is a
        /// comma.
        /// </summary>
        public void Level(float f) => Calls.Add("level " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Toggle(bool b) => Calls.Add("toggle " + b);
        public void Pick(FixtureMode m) => Calls.Add("pick " + m);
        public void Point(SceneObject o) => Calls.Add("point " + o.Transform.Path);
        /// <summary>
        /// The two Load overloads differ only in argument type, and the recorded text tells which
        /// one a callback was bound to.
        /// </summary>
        public void Load(string scene) => Calls.Add("load name " + scene);
        public void Load(int number) => Calls.Add("load number " + number);
    }
}

namespace Tolvane.Engine.Tests.Scenes.Fixtures.Left
{
    /// <summary>
    /// Shares its simple name with the type in the Right namespace, so "FixtureTwin" alone is
    /// ambiguous and a scene must give the full name.
    /// </summary>
    public class FixtureTwin : Component { }
}

namespace Tolvane.Engine.Tests.Scenes.Fixtures.Right
{
    public class FixtureTwin : Component { }
}
