namespace Marrowlake.Engine.Liquids;

public sealed partial class LiquidSolver
{
    private int _threads = DefaultThreads();

    /// <summary>
    /// Cores the liquid step may use (1 to 64). The result is the same bit for bit for any count; only the time
    /// changes. Defaults to the machine's cores, at most 8, or MARROWLAKE_LIQUID_THREADS when that is set.
    /// </summary>
    public int Threads
    {
        get => _threads;
        set => _threads = Math.Clamp(value, 1, 64);
    }

    /// <summary>One chunk's share of the pair search: its particles and the pairs they found.</summary>
    private sealed class ContactChunk
    {
        public int Lo, Hi, Count, InCount;
        public int[] A = new int[1024], B = new int[1024], In = new int[1024];
        public float[] W = new float[1024], Nx = new float[1024], Ny = new float[1024];

        public void Grow()
        {
            int n = A.Length * 2;
            Array.Resize(ref A, n); Array.Resize(ref B, n); Array.Resize(ref W, n);
            Array.Resize(ref Nx, n); Array.Resize(ref Ny, n);
        }
    }

    // Fewer particles than this to a chunk and waking a core costs more than it saves.
    /// <summary>
    /// Fewest particles to a chunk: below that, waking another core costs more than it saves, and a level's
    /// liquid of a few hundred particles stays on the game's own thread. Tests make it small to cut a modest
    /// liquid into many chunks.
    /// </summary>
    internal int ChunkParticles { get; set; } = 1024;

    private ContactChunk[] _chunks = [];
    private int _chunkCount;
    private int[] _outCount = [], _inCount = [], _outStart = [], _inStart = [], _inPair = [];
    private Action<int>? _findChunk, _resolveChunk, _densityChunk, _pushChunk;

    /// <summary>
    /// Splits the particles into runs of numbers, a few per thread so a core slowed by another program does not
    /// hold the rest up. Where the cuts fall never changes a result: every chunk writes only its own particles.
    /// </summary>
    private void PlanChunks(int n)
    {
        _findChunk ??= FindChunk;
        _resolveChunk ??= ResolveChunk;
        _densityChunk ??= DensityChunk;
        _pushChunk ??= PushChunk;
        if (_outCount.Length < n + 1)
        {
            int cap = Math.Max(n + 1, _capacity + 1);
            _outCount = new int[cap]; _inCount = new int[cap]; _outStart = new int[cap]; _inStart = new int[cap];
        }
        int chunks = _threads <= 1 ? 1 : Math.Clamp(n / ChunkParticles, 1, _threads * 4);
        if (_chunks.Length < chunks)
        {
            int had = _chunks.Length;
            Array.Resize(ref _chunks, Math.Max(chunks, 4));
            for (int k = had; k < _chunks.Length; k++) _chunks[k] = new ContactChunk();
        }
        for (int k = 0; k < chunks; k++)
        {
            var ch = _chunks[k];
            ch.Lo = (int)((long)n * k / chunks);
            ch.Hi = (int)((long)n * (k + 1) / chunks);
            // Room for a crowded liquid's pairs up front, so the step does not allocate as it fills.
            int room = 4 * (ch.Hi - ch.Lo);
            while (ch.A.Length < room) ch.Grow();
            if (ch.In.Length < room) Array.Resize(ref ch.In, room);
        }
        _chunkCount = chunks;
    }

    private void RunChunks(Action<int>? body) => LiquidWorkers.Run(_chunkCount, body!, _threads);

    private static int DefaultThreads()
    {
        var env = Environment.GetEnvironmentVariable("MARROWLAKE_LIQUID_THREADS");
        if (env is not null && int.TryParse(env, out var t) && t > 0) return Math.Min(t, 64);
        return Math.Clamp(Environment.ProcessorCount, 1, 8);
    }
}
