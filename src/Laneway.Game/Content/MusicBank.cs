using Laneway.Engine.Audio;

namespace Laneway.Game.Content;

/// <summary>
/// The music, written as notes and rendered once when first needed: a calm loop for the menu,
/// a driving loop for the run and a short sting for the finish. Each loop is four whole bars at
/// a tempo where four bars are a whole number of samples, so it repeats without a seam.
/// </summary>
public static class MusicBank
{
    public const float CalmTempo = 96f;
    public const float DriveTempo = 126f;

    // Chords as semitones from A4 (first: the pieces below read them as they are made): C major 7, A minor 7, F major 7, G 6.
    private static readonly int[][] CalmChords = [[-9, -5, -2, 2], [-12, -9, -5, -2], [-16, -12, -9, -5], [-14, -10, -7, -5]];

    // A minor, F, C, G: root of the bass (two octaves down) then the chord tones.
    private static readonly int[][] DriveChords = [[-12, -9, -5], [-16, -12, -9], [-9, -5, -2], [-14, -10, -7]];

    // Each piece is rendered when its samples are first read (tens of milliseconds): a frame whose
    // sound device asks for one first would stall, so Warm renders them on a worker, and a reader
    // that comes before the worker is done waits for that render instead of starting a second.
    // An output that drops every sound never reads them, so a headless replay renders nothing.
    private static readonly AudioClip calm = MusicSynth.Loop("Menu Music", CalmTempo, 4, CalmNotes());
    private static readonly AudioClip drive = MusicSynth.Loop("Run Music", DriveTempo, 4, DriveNotes());
    private static readonly AudioClip sting = MusicSynth.Phrase("Finish Sting", DriveTempo, StingNotes());
    private static int warming;

    /// <summary>Four bars at 96 beats a minute (10 s): held chords, a slow arpeggio, a bell at each bar.</summary>
    public static AudioClip Calm => calm;

    /// <summary>Four bars at 126 beats a minute: kick, snare and hats, an eighth-note bass, a sixteenth arpeggio.</summary>
    public static AudioClip Drive => drive;

    /// <summary>A rising arpeggio into a held chord, for reaching the finish.</summary>
    public static AudioClip Sting => sting;

    /// <summary>Whether every piece has been rendered.</summary>
    public static bool IsWarm => calm.IsRendered && drive.IsRendered && sting.IsRendered;

    /// <summary>
    /// Renders the pieces not yet rendered on a worker, once per process, so the run's loop and the
    /// sting are ready by the time a player reaches them.
    /// </summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref warming, 1) == 0)
        {
            _ = Task.Run(static () =>
            {
                _ = drive.Samples;
                _ = sting.Samples;
                _ = calm.Samples;
            });
        }
    }

    private static List<Note> CalmNotes()
    {
        var notes = new List<Note>();
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = CalmChords[bar];
            var at = bar * 4f;
            foreach (var tone in chord)
            {
                notes.Add(new Note(at, 3.6f, MusicSynth.Pitch(tone), Voice.Pad, 0.22f));
            }

            notes.Add(new Note(at, 3.8f, MusicSynth.Pitch(chord[0] - 24), Voice.Bass, 0.35f));
            notes.Add(new Note(at, 1f, MusicSynth.Pitch(chord[^1] + 12), Voice.Bell, 0.22f));
            ReadOnlySpan<int> order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (var step = 0; step < order.Length; step++)
            {
                notes.Add(new Note(at + (step * 0.5f), 0.4f, MusicSynth.Pitch(chord[order[step]] + 12), Voice.Pluck, 0.16f));
            }
        }

        return notes;
    }

    private static List<Note> DriveNotes()
    {
        var notes = new List<Note>();
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = DriveChords[bar];
            var at = bar * 4f;
            for (var beat = 0; beat < 4; beat++)
            {
                var on = at + beat;
                notes.Add(new Note(on, 0.5f, 0f, Voice.Kick, 0.9f));
                notes.Add(new Note(on + 0.5f, 0.1f, 0f, Voice.Hat, 0.5f));
                if (beat % 2 == 1)
                {
                    notes.Add(new Note(on, 0.2f, 0f, Voice.Snare, 0.45f));
                }
            }

            ReadOnlySpan<int> bass = [0, 0, 12, 0, 0, 12, 0, 7];
            for (var step = 0; step < bass.Length; step++)
            {
                notes.Add(new Note(at + (step * 0.5f), 0.42f, MusicSynth.Pitch(chord[0] - 24 + bass[step]), Voice.Bass, 0.55f));
            }

            ReadOnlySpan<int> arpeggio = [0, 1, 2, 1, 0, 1, 2, 3];
            for (var step = 0; step < 16; step++)
            {
                var index = arpeggio[step % arpeggio.Length];
                var tone = index < chord.Length ? chord[index] + 12 : chord[0] + 24;
                notes.Add(new Note(at + (step * 0.25f), 0.2f, MusicSynth.Pitch(tone), Voice.Pluck, step % 4 == 0 ? 0.2f : 0.13f));
            }

            foreach (var tone in chord)
            {
                notes.Add(new Note(at, 3.7f, MusicSynth.Pitch(tone), Voice.Pad, 0.1f));
            }
        }

        return notes;
    }

    private static List<Note> StingNotes()
    {
        // C E G C, then the C major chord held with a bell on top.
        int[] rise = [3, 7, 10, 15];
        var notes = new List<Note>();
        for (var i = 0; i < rise.Length; i++)
        {
            notes.Add(new Note(i * 0.5f, 0.5f, MusicSynth.Pitch(rise[i]), Voice.Pluck, 0.5f));
        }

        foreach (var tone in new[] { -9, -5, -2, 3 })
        {
            notes.Add(new Note(2f, 3f, MusicSynth.Pitch(tone), Voice.Pad, 0.3f));
        }

        notes.Add(new Note(2f, 1f, MusicSynth.Pitch(15), Voice.Bell, 0.45f));
        notes.Add(new Note(2f, 0.5f, 0f, Voice.Kick, 0.6f));
        notes.Add(new Note(2f, 3f, MusicSynth.Pitch(-33), Voice.Bass, 0.5f));
        return notes;
    }
}
