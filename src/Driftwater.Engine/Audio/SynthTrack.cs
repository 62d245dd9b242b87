using System.Globalization;
using Driftwater.Engine.Content;

namespace Driftwater.Engine.Audio;

/// <summary>
/// One voice of a <see cref="SynthSong"/>: an instrument (a <see cref="SynthNote"/> used as a template)
/// playing a pattern on a grid of <see cref="Step"/> beats, repeated <see cref="Repeat"/> times, with an
/// optional low-pass filter and echo over the whole track.
/// </summary>
/// <remarks>
/// A pattern is a list of tokens separated by spaces, each lasting one step or the number of steps
/// written after a colon: a note name ("E5", "C#4:3"), a chord ("C4+E4+G4:8"), "x" for the instrument's
/// own pitch (drums), or "-" for a rest ("-:4"). A "|" is a bar line and is ignored. A note is held for
/// its steps times <see cref="Gate"/>, then releases with the instrument's release.
/// </remarks>
public sealed class SynthTrack
{
    /// <summary>A name for error messages.</summary>
    public string Name = "track";

    /// <summary>The sound of each note: wave, volume, envelope, duty, vibrato; its frequency is the pitch of "x".</summary>
    public SynthNote Instrument = new();

    /// <summary>The tokens of one pass (see the remarks).</summary>
    public string Pattern = "";

    /// <summary>The beat at which the first pass begins.</summary>
    public float Start;

    /// <summary>Beats per step of the pattern (0.5: eighth notes in 4/4).</summary>
    public float Step = 0.5f;

    /// <summary>How many times the pattern plays, back to back.</summary>
    public int Repeat = 1;

    /// <summary>Fraction of a note's steps for which it is held before its release (1: legato).</summary>
    public float Gate = 0.9f;

    /// <summary>Gain of the whole track.</summary>
    public float Volume = 1f;

    /// <summary>Cut-off of a gentle one-pole low-pass filter over the track, in hertz (0: none).</summary>
    public float Cutoff;

    /// <summary>Delay of the echo in beats (0: none).</summary>
    public float Echo;

    /// <summary>Gain of each repeat of the echo, 0 to below 1.</summary>
    public float Feedback = 0.35f;

    /// <summary>The length of one pass of the pattern, in steps.</summary>
    /// <exception cref="ContentException">A token is not a note name, chord, "x" or rest.</exception>
    public float Steps
    {
        get
        {
            var steps = 0f;
            foreach (var token in Tokens())
            {
                steps += token.Steps;
            }

            return steps;
        }
    }

    /// <summary>The beat at which the last pass ends.</summary>
    public float EndBeat => Start + Steps * Step * Math.Max(0, Repeat);

    /// <summary>Adds the track's notes to <paramref name="recipe"/>, timed with <paramref name="beatSeconds"/> per beat.</summary>
    /// <exception cref="ContentException">A token is not a note name, chord, "x" or rest.</exception>
    public void AddNotes(SynthRecipe recipe, float beatSeconds)
    {
        var tokens = Tokens();
        var beat = Start;
        for (var pass = 0; pass < Repeat; pass++)
        {
            foreach (var token in tokens)
            {
                var seconds = token.Steps * Step * beatSeconds;
                foreach (var frequency in token.Frequencies)
                {
                    var note = Instrument.At(beat * beatSeconds, frequency);
                    note.Length = seconds * Gate;
                    recipe.Add(note);
                }

                beat += token.Steps * Step;
            }
        }
    }

    private List<Token> Tokens()
    {
        var tokens = new List<Token>();
        foreach (var text in Pattern.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (text == "|")
            {
                continue;
            }

            var colon = text.IndexOf(':', StringComparison.Ordinal);
            var head = colon < 0 ? text : text[..colon];
            var steps = 1f;
            if (colon >= 0 && (!float.TryParse(text.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out steps) || !(steps > 0) || !float.IsFinite(steps)))
            {
                throw new ContentException($"{Name}: '{text}' does not give a positive number of steps after ':'.");
            }

            float[] frequencies;
            if (head == "-")
            {
                frequencies = [];
            }
            else if (head == "x")
            {
                frequencies = [Instrument.Frequency];
            }
            else
            {
                try
                {
                    frequencies = Array.ConvertAll(head.Split('+'), SynthRecipe.NoteFrequency);
                }
                catch (FormatException ex)
                {
                    throw new ContentException($"{Name}: '{text}': {ex.Message}", ex);
                }
            }

            tokens.Add(new Token(steps, frequencies));
        }

        return tokens;
    }

    private readonly record struct Token(float Steps, float[] Frequencies);
}
