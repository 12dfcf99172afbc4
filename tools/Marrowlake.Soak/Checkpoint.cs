using Marrowlake.Engine.Audio;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Rendering;
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Soak;

/// <summary>Memory and live counts at one moment of the run, taken in the resting scene after a full collection.</summary>
public sealed record Checkpoint(int Loads, long ManagedBytes, long RssBytes, long RssAnonBytes, IReadOnlyList<(string Name, long Value)> Counters)
{
    public long Counter(string name) => Counters.FirstOrDefault(c => c.Name == name).Value;
}

/// <summary>Reads the figures of a checkpoint from the process and from the running game.</summary>
public static class Measure
{
    /// <summary>Collects until nothing more goes (finalizers free native Skia objects, which may free more managed ones).</summary>
    public static long ManagedAfterFullCollection()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>Resident and anonymous resident (private) bytes from /proc/self/status; 0 where the system has no such file.</summary>
    public static (long Rss, long RssAnon) Native()
    {
        long rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) * 1024;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line) * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (rss == 0) rss = Environment.WorkingSet;
        return (rss, anon);
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out var kb) ? kb : 0;
    }

    /// <summary>Everything a scene could leave behind when it goes, as counts.</summary>
    /// <param name="extra">Counts of backends this tool does not know (the window's), added to the list.</param>
    public static IReadOnlyList<(string, long)> Counters(App app, Func<App, IEnumerable<(string, long)>>? extra = null)
    {
        var list = new List<(string, long)>();
        var drawing = app.GetService<IRenderBackend>();
        if (drawing is RecordingBackend rec)
        {
            list.Add(("textures", rec.LiveTextures));
            list.Add(("render targets", rec.LiveRenderTargets));
            list.Add(("shaders", rec.LiveShaders));
            if (rec.Inner is RasterBackend inner) AddRaster(list, inner);
        }
        else if (drawing is RasterBackend raster) AddRaster(list, raster);
        if (extra is not null) list.AddRange(extra(app));
        if (app.GetService<ArtLibrary>() is { } art) list.Add(("baked art", art.BakedCount));

        switch (app.GetService<IAudioBackend>())
        {
            case VirtualAudioBackend v:
                list.Add(("audio voices", v.LiveVoices));
                list.Add(("audio clips", v.LiveClips));
                break;
        }

        if (app.GetService<PhysicsWorld2D>() is { } physics)
        {
            list.Add(("rigidbodies", physics.BodyCount));
            list.Add(("colliders", physics.ColliderCount));
            list.Add(("solver bodies", physics.WorldBodyCount));
            var liquids = physics.Liquids;
            list.Add(("liquid particles", liquids.ParticleCount));
            list.Add(("liquid emitters", liquids.EmitterCount));
            list.Add(("liquid materials", liquids.MaterialCount));
            list.Add(("liquid tags", liquids.TagCount));
            list.Add(("pushed particles", liquids.DynamicCount));
        }

        list.Add(("game objects", app.AllObjects.Count));
        list.Add(("components", app.ComponentCount));
        list.Add(("routines", app.RunningRoutines));
        list.Add(("timed calls", app.PendingTimedCalls));
        list.Add(("tweens", app.GetSystem<TweenSystem>()?.Count ?? 0));
        list.Add(("pending destroys", app.PendingDestroys));
        list.Add(("services", app.ServiceCount));
        list.Add(("systems", app.Systems.Count));
        list.Add(("class values", app.ClassValueCount));
        return list;
    }

    private static void AddRaster(List<(string, long)> list, RasterBackend raster)
    {
        list.Add(("skia images", raster.LiveTextures));
        list.Add(("skia surfaces", raster.LiveRenderTargets));
        list.Add(("skia effects", raster.LiveShaders));
    }
}
