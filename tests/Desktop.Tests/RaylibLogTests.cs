/*
 * Captures what raylib's log prints through Console.Out while one thread logs inside
 * RaylibLog.Quietly and the test's thread logs outside it. Two events fix the order, so the
 * outside messages are sent while the other thread is still quiet. Console.Out belongs to the
 * whole process and is put back in the finally block.
 */
using Raylib_cs;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>raylib's messages read as raylib prints them, and a thread that opens the audio device quiets only itself.</summary>
[Collection(GameInProcess.Name)]
public sealed class RaylibLogTests
{
    [Fact]
    public void A_quiet_thread_drops_its_own_messages_while_every_other_thread_still_prints_at_the_level_set()
    {
        var before = Console.Out;
        var printed = new StringWriter();
        // StringWriter is not thread-safe, and two threads log during this test.
        Console.SetOut(TextWriter.Synchronized(printed));
        try
        {
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            using var opening = new ManualResetEventSlim();
            using var spoken = new ManualResetEventSlim();
            var audioThread = new Thread(() => RaylibLog.Quietly(() =>
            {
                opening.Set();
                Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
                // Keeps this thread inside Quietly until the other has spoken; returning earlier
                // would end the overlap being tested.
                spoken.Wait(TimeSpan.FromSeconds(10));
            }));
            audioThread.Start();
            Assert.True(opening.Wait(TimeSpan.FromSeconds(10)));
            // The window's thread speaks while the other one is quiet.
            Raylib.TraceLog(TraceLogLevel.Warning, "SHADER: [ID 3] Failed to compile shader code");
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: below the level set");
            spoken.Set();
            Assert.True(audioThread.Join(TimeSpan.FromSeconds(10)));
            Raylib.TraceLog(TraceLogLevel.Error, "after the quiet");
        }
        finally
        {
            Console.SetOut(before);
        }
        // The exact list proves both absences: the audio warning was silenced by its thread, the
        // texture message by the level.
        Assert.Equal(["WARNING: SHADER: [ID 3] Failed to compile shader code", "ERROR: after the quiet"],
            printed.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
