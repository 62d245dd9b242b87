/*
 * Gives the content loader something to fill. Field and type names here are the names the tests'
 * JSON uses, so renaming one breaks the files that mention it while the code still compiles. Needy
 * and Marker work together in the required-reference tests, where a Marker is what a template
 * reference points at. Private fields marked Authored are readable through properties, so a test
 * can see what was loaded into them.
 */
using System.Numerics;
using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Rendering;

// Component and data types that the content tests' files name.
namespace Driftwater.Engine.Tests.Content
{
    public enum Kind
    {
        Obstacle,
        Coin,
        Boom,
    }

    /// <summary>A plain serialisable object, like a sound descriptor.</summary>
    public sealed class Sound
    {
        public float volume = 1f;
        public float pitch = 1f;
        public TextAsset? clip;
    }

    [DataAsset]
    public sealed class Tuning
    {
        public int revives = 1;
        public float push = 11f;
        public List<Pattern> patterns = [];

        public sealed class Pattern
        {
            public float rp;
            public List<Row> rows = [];
        }

        public sealed class Row
        {
            public List<Placement> row = [];
        }

        public sealed class Placement
        {
            public Kind kind;
            public Vector3 localPosition;
            public int length;
        }
    }

    public sealed class Marker : Component
    {
        public int value;
    }

    /// <summary>A component with references it cannot do without, beside one it can.</summary>
    public sealed class Needy : Component
    {
        /// <summary>
        /// Left null, it makes the load of a scene file fail; a Needy added from code keeps the
        /// null without complaint.
        /// </summary>
        [Authored, Required] private SceneObject? _line = null;
        /// <summary>
        /// Starts empty rather than null. An empty list counts as unset, and a null entry is
        /// refused by its index.
        /// </summary>
        [Authored, Required] private List<Marker> _templates = [];
        [Authored] private Marker? _optional = null;

        public SceneObject? Line => _line;

        public int Templates => _templates.Count;

        public Marker? Optional => _optional;
    }

    public class ProbeBase : Behaviour
    {
        public int baseValue;
        /// <summary>
        /// Private to the base class, so reflection over Probe's own fields does not return it; the
        /// -1 shows whether a file has set it.
        /// </summary>
        [Authored] private int _baseSecret = -1;

        public int BaseSecret => _baseSecret;
    }

    /// <summary>A behaviour with a field of every kind a file can set.</summary>
    public sealed class Probe : ProbeBase
    {
        public int count;
        public float speed;
        public double precise;
        public bool flag;
        public string label = "";
        public Kind kind;
        public Kind otherKind;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion turn = Quaternion.Identity;
        public Color tint;
        public Color tint2;
        public int[] numbers = [];
        public List<string> names = [];
        public Dictionary<string, int> scores = [];
        public Sound sound = new();
        public List<Sound> sounds = [];
        public SceneObject? target;
        public Transform? anchor;
        public Probe? partner;
        public Marker? marker;
        public SceneObject? template;
        public Marker? templateMarker;
        public TextAsset? text;
        public Tuning? tuning;
        public Action? callback;
        [Authored] private float _secret = -1f;
        /// <summary>
        /// Has no Authored mark, unlike _secret, and starts at 42 so that a changed value shows.
        /// </summary>
        private int _notAuthored = 42;

        public float Secret => _secret;

        public int NotAuthored
        {
            get => _notAuthored;
            set => _notAuthored = value;
        }
    }
}

namespace Driftwater.Engine.Tests.Content.A
{
    /// <summary>
    /// Shares its short name with the Twin in namespace B, so only the namespace tells the two
    /// component types apart.
    /// </summary>
    public sealed class Twin : Component
    {
    }
}

namespace Driftwater.Engine.Tests.Content.B
{
    public sealed class Twin : Component
    {
    }
}
