using Tilevale.Engine.Assets;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Host;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.Tests.Widgets;

namespace Tilevale.Engine.Tests;

/// <summary>Each game's audio backend, capture service, lifecycle and verbose-log switch are its loop's own.</summary>
public class LoopStateTests
{
    /// <summary>Paints every capture in one shade, so a picture tells whose service drew it.</summary>
    private sealed class ShadeCamera(byte shade) : ICaptureService
    {
        public PixelImage Capture(EngineLoop loop, Node? node, int width, int height)
        {
            var image = new PixelImage(width, height);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    image.SetPixel(x, y, new Microsoft.Xna.Framework.Color(shade, shade, shade));
            return image;
        }
    }

    /// <summary>What one game saw of the shared entry points while another ran beside it.</summary>
    private sealed record Seen(List<string> Played, byte Shade, List<string> Heard, bool HasFocus, bool IsPaused, bool QuitRequested, bool Verbose);

    /// <summary>
    /// Runs one game on its own thread with no flow of the caller (as a test running in parallel would): it sets
    /// everything up through the static entry points, meets the other game, acts (game 0 alone loses focus and
    /// asks to quit), meets it again, and reports what it saw.
    /// </summary>
    private static Seen RunGame(int index, Barrier meet)
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioSystem.Current = backend;
        Capture.Service = new ShadeCamera((byte)(100 + index));
        var heard = new List<string>();
        AppLifecycle.FocusChanged += f => heard.Add("focus " + f);
        AppLifecycle.PauseChanged += p => heard.Add("pause " + p);
        AppLifecycle.Quitting += () => heard.Add("quit");
        Log.VerboseEnabled = index == 0;
        meet.SignalAndWait();

        var node = host.Scene.CreateRoot("Music" + index);
        var source = node.AddComponent<AudioSource>();
        source.Clip = AudioClip.DecodeWav(AssetStoreTests.Wav(100), "clip" + index);
        source.Play();
        if (index == 0)
        {
            AppLifecycle.RaiseFocus(false);
            AppLifecycle.RequestQuit();
            AppLifecycle.RaiseQuit();
        }
        host.Step();
        meet.SignalAndWait();

        byte shade = Capture.Node(node, 4, 4).GetPixel(1, 1).R;
        return new Seen([.. backend.PlayedNames], shade, heard, AppLifecycle.HasFocus, AppLifecycle.IsPaused,
            AppLifecycle.QuitRequested, Log.VerboseEnabled);
    }

    [Fact]
    public void TwoGamesOnTwoThreadsNeverSeeEachOthersAudioCaptureLifecycleOrLogSwitch()
    {
        using var meet = new Barrier(2);
        var results = new Seen?[2];
        var errors = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try { results[i] = RunGame(i, meet); }
            catch (Exception e) { errors[i] = e; meet.RemoveParticipant(); }
        })).ToList();
        using (ExecutionContext.SuppressFlow()) threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a game did not finish"));
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);

        var (lost, kept) = (results[0]!, results[1]!);
        Assert.Equal(["clip0"], lost.Played);
        Assert.Equal(["clip1"], kept.Played);
        Assert.Equal((100, 101), (lost.Shade, kept.Shade));
        Assert.Equal(["focus False", "pause True", "quit"], lost.Heard);
        Assert.Empty(kept.Heard);
        Assert.Equal((false, true, true), (lost.HasFocus, lost.IsPaused, lost.QuitRequested));
        Assert.Equal((true, false, false), (kept.HasFocus, kept.IsPaused, kept.QuitRequested));
        Assert.Equal((true, false), (lost.Verbose, kept.Verbose));
    }

    [Fact]
    public void WhatAFlowSetsUpBeforeItsLoopIsTheLoopsAndAFreshFlowStartsAsAFreshProcess()
    {
        var earlier = new RecordingAudioBackend();
        var camera = new ShadeCamera(7);
        EngineLoop? set = null, fresh = null;
        var setUp = new Thread(() =>
        {
            AudioSystem.Current = earlier;
            Capture.Service = camera;
            Log.VerboseEnabled = !Log.VerboseEnabled;
            AppLifecycle.RaiseFocus(false);
            set = new HeadlessHost().Loop;
        });
        bool defaultVerbose = false;
        var untouched = new Thread(() =>
        {
            defaultVerbose = Log.VerboseEnabled;
            fresh = new HeadlessHost().Loop;
        });
        using (ExecutionContext.SuppressFlow())
        {
            setUp.Start();
            untouched.Start();
        }
        setUp.Join();
        untouched.Join();

        Assert.Same(earlier, set!.Audio.Backend);
        Assert.Same(camera, set.CaptureService);
        Assert.Equal(!defaultVerbose, set.State.Verbose);
        Assert.True(set.Lifecycle.HasFocus, "a new loop's game starts focused");

        Assert.IsType<SilentAudioBackend>(fresh!.Audio.Backend);
        Assert.Null(fresh.CaptureService);
        Assert.Null(fresh.State.Verbose);
#if DEBUG
        Assert.True(defaultVerbose);
#else
        Assert.False(defaultVerbose);
#endif
    }

    [Fact]
    public void ASoundAndACaptureGoThroughTheLoopOfTheirNodeWhicheverLoopIsCurrent()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var heardByA = new RecordingAudioBackend();
        var heardByB = new RecordingAudioBackend();
        a.Loop.Audio.Backend = heardByA;
        b.Loop.Audio.Backend = heardByB;
        a.Loop.CaptureService = new ShadeCamera(30);
        b.Loop.CaptureService = new ShadeCamera(60);
        a.Loop.MakeCurrent();

        var node = b.Scene.CreateRoot("InB");
        var source = node.AddComponent<AudioSource>();
        source.Clip = AudioClip.DecodeWav(AssetStoreTests.Wav(100), "inB");
        source.Play();
        Assert.Equal(["inB"], heardByB.PlayedNames);
        Assert.Empty(heardByA.Voices);
        Assert.Equal(60, Capture.Node(node, 2, 2).GetPixel(0, 0).R);
        Assert.Same(heardByA, AudioSystem.Current); // the static entry point is the current loop's
    }

    [Fact]
    public void AFlowSeesOnlyTheLoopItMadeEvenOnAThreadWhereAnotherLoopRuns()
    {
        // A pool thread runs one test's frames and then another test's code: the second never sees the first's loop.
        EngineLoop? own = null, other = null, afterDispose = null, disposed = null;
        var thread = new Thread(() =>
        {
            var clean = ExecutionContext.Capture()!;
            var host = new HeadlessHost();
            host.Step();
            own = EngineLoop.Own;
            ExecutionContext.Run(clean, _ => other = EngineLoop.Current, null);
            host.Dispose();
            afterDispose = EngineLoop.Own;
            disposed = host.Loop;
        });
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.NotNull(disposed);
        Assert.Same(disposed, own);
        Assert.Null(other);
        Assert.Null(afterDispose);
    }
}
