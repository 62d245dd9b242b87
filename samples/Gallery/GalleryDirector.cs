using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

/// <summary>
/// Runs the show: the piece weaves across the channel with its ripple, the bursts play together at their
/// spots every 1.6 s, every sound plays once in order and then the music loops, and every 12 s the
/// piece's glow shows a boost. The overlay names what is heard.
/// </summary>
internal sealed class GalleryDirector : Behaviour
{
    private const float SoundGap = 1.1f;
    private string _now = "";
    private int _nextSound;
    private float _nextSoundAt = 1f;
    private float _nextBurstAt = 0.5f;

    public Transform? Piece;
    public ParticleEffect? Ripple;
    public (ParticleEffect Effect, Vector3 At)[] Bursts = [];
    public AudioSource? Voice;
    public AudioSource? Music;
    public AudioClip[] Sounds = [];
    public AudioClip? MusicClip;

    /// <summary>The piece's shared material, whose glow a boost flashes.</summary>
    public Material? PieceMaterial;

    /// <summary>The glow during a boost, as the game scene might author it.</summary>
    public Color BoostGlow = new(1.3f, 1.05f, 0.35f);

    private Color _normalGlow;

    protected override void OnCreate() => _normalGlow = PieceMaterial?.GetColor("_BMaskEmissionColor") ?? Color.Black;

    protected override void OnStart() => Ripple?.Play();

    protected override void OnUpdate()
    {
        var t = Host.Time.Time;
        if (Piece is not null)
        {
            Piece.LocalPosition = new Vector3(1.6f * MathF.Sin(t * 0.8f), Piece.LocalPosition.Y, Piece.LocalPosition.Z);
            if (Ripple is not null)
            {
                Ripple.Transform.Position = Piece.Position;
            }
        }

        // Every 12 s a 4 s boost: the boost glow, flashing with the normal one in its last 2 s.
        if (PieceMaterial is not null)
        {
            var phase = t % 12f;
            var boosting = phase is > 6f and < 10f;
            var flashOff = phase > 8f && (int)((phase - 8f) / 0.5f) % 2 == 0;
            PieceMaterial.SetColor("_BMaskEmissionColor", boosting && !flashOff ? BoostGlow : _normalGlow);
        }

        if (t >= _nextBurstAt)
        {
            foreach (var (effect, at) in Bursts)
            {
                effect.Transform.Position = at;
                effect.Stop();
                effect.Clear();
                effect.Play();
            }

            _nextBurstAt = t + 1.6f;
        }

        if (t < _nextSoundAt || Voice is null)
        {
            return;
        }

        if (_nextSound < Sounds.Length)
        {
            var clip = Sounds[_nextSound++];
            Voice.Stop();
            Voice.Clip = clip;
            Voice.Loop = false;
            Voice.Volume = 0.9f;
            Voice.Play();
            _now = clip.Name;
            _nextSoundAt = t + Math.Max(SoundGap, clip.Length + 0.3f);
        }
        else if (MusicClip is not null && Music is not null && !Music.IsPlaying)
        {
            Music.Clip = MusicClip;
            Music.Loop = true;
            Music.Volume = 0.8f;
            Music.Play();
            _now = MusicClip.Name + " (looping)";
        }
    }

    protected override void OnOverlay(Overlay overlay) =>
        overlay.Label(new Rect(8, 8, overlay.ScreenWidth - 16, 24), "Gallery   " + _now, TextAnchor.UpperLeft, 18, new Color(1, 1, 1, 0.9f));
}
