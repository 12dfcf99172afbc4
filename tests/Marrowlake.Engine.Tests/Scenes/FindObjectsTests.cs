/*
 * Checks EngineObject's lookups by type on a headless host: which components they return and in
 * what order, and how much memory a search takes. Marker is the type searched for, with a Label to
 * tell the hits apart, and Other is there for the search to pass over.
 */
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Engine.Tests.Scenes;

/// <summary>The lookups levels make several times a second: what they find, and that a walk allocates nothing.</summary>
public sealed class FindObjectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
        public string Label = "";
    }

    private sealed class Other : Component;

    [Fact]
    public void Lookups_find_shown_live_pieces_in_the_order_they_were_made()
    {
        var shown = new GameObject("shown");
        shown.AddComponent<Other>();
        shown.AddComponent<Marker>(m => m.Label = "a");
        var hiddenParent = new GameObject("hidden parent");
        var underHidden = new GameObject("under hidden", hiddenParent.transform);
        // This object is active itself and hidden only through its parent, which must be enough to
        // leave it out.
        underHidden.AddComponent<Marker>(m => m.Label = "b");
        hiddenParent.SetActive(false);
        var destroyedOne = new GameObject("destroyed component");
        var gone = destroyedOne.AddComponent<Marker>(m => m.Label = "c");
        destroyedOne.AddComponent<Marker>(m => m.Label = "d");
        EngineObject.Destroy(gone);
        // The step lets the destruction take effect before anything is looked up.
        _host.Step();

        Assert.Equal(new[] { "a", "d" }, EngineObject.FindObjectsOfType<Marker>().Select(m => m.Label));
        // Asking for inactive pieces brings back b but not c, which is destroyed; d, on the same
        // object as c, stays.
        Assert.Equal(new[] { "a", "b", "d" }, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Label));
        Assert.Equal("a", EngineObject.FindObjectOfType<Marker>()!.Label);

        shown.SetActive(false);
        // No step comes between, so hiding an object must count for lookups at once.
        Assert.Equal("d", EngineObject.FindObjectOfType<Marker>()!.Label);
        Assert.Equal("a", EngineObject.FindObjectOfType<Marker>(includeInactive: true)!.Label);
    }

    [Fact]
    public void Looking_over_a_thousand_objects_allocates_nothing_but_the_answer()
    {
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject($"piece {i}");
            go.AddComponent<Other>();
            // The only Marker sits on the last object made, so a search in order of creation has
            // to pass all the others first.
            if (i == 999) go.AddComponent<Marker>();
        }
        // Unmeasured first calls keep one-time set-up costs out of the byte counts below.
        EngineObject.FindObjectOfType<Marker>();
        EngineObject.FindObjectsOfType<Marker>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = EngineObject.FindObjectOfType<Marker>();
        long one = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var all = EngineObject.FindObjectsOfType<Marker>();
        long list = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(found);
        Assert.Single(all);
        Assert.Equal(0, one);
        // The list itself may be allocated, but nothing that grows with the scene: a thousand
        // eight-byte references alone would take 8000 bytes.
        Assert.True(list < 256, $"the list of one answer took {list} bytes");
    }
}
