using Marlow;

namespace Game.Tests.Presentation;

public sealed class SynthTests
{
    // Partials inside a note are mixed two at a time; the samples must be exactly those of one partial after another.
    [Theory]
    [InlineData(false, 0.1, 0.5, 5)] // an ordinary note, an odd number of partials (the last one alone)
    [InlineData(true, 0.15, 0.2, 4)] // a loop's note running past the end round to the start
    [InlineData(true, 0.05, 0.3, 2)] // a loop's note longer than the loop, coming back over its own start
    public void A_note_mixes_exactly_as_its_partials_one_after_another(bool loop, double start, double duration, int partials)
    {
        var all = Enumerable.Range(0, partials).Select(i => new Partial(1 + i * 1.37, 1.0 / (i + 1), 1 - i * 0.1)).ToArray();
        var timbre = new Timbre(all, Attack: 0.01, Decay: 0.2, Release: 0.03);
        var chord = new Track(0.25, loop);
        var apart = new Track(0.25, loop);
        chord.Buffer.AsSpan().Fill(0.01f); // something already in the mix, as under every later note
        apart.Buffer.AsSpan().Fill(0.01f);

        chord.Note(start, duration, 330, 0.5, timbre);
        foreach (var p in all) apart.Note(start, duration, 330, 0.5, timbre with { Partials = [p] });

        Assert.Equal(apart.Buffer, chord.Buffer);
        Assert.Contains(chord.Buffer, s => s != 0.01f);
    }
}
