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

    /// <summary>
    /// Fewest particles for the other cores to join in: below that, waking them costs more than they save, and the
    /// step runs the very same pieces of work one after another on the game's own thread (the result is the same
    /// either way). Measured with the liquid-threads bench; tests set it to 0 to spread a modest liquid.
    /// </summary>
    public int ThreadedFrom { get; set; } = 2500;

    /// <summary>
    /// A band of whole rows of cells, at least <see cref="BandParticles"/> particles, with the pairs its particles
    /// found looking forward (their own cell, the cell to the right and the three above). A band's pairs reach into
    /// the row just above it and no further, so bands two apart never share a particle: the even bands run side by
    /// side, then the odd ones. Where bands fall depends on the liquid alone, never on the thread count.
    /// </summary>
    private sealed class Band
    {
        public int RowLo, RowHi, PLo, PHi;
        // Where the band's pairs sit in the shared pair arrays, the room it has there, and what it used.
        public int Off, Cap, Count, ReportCount;
        public bool Overflow;
    }

    // The pairs of every band, each band in a stretch of its own: the two particles (a's cell before b's), the
    // weight 1 − d/D, the direction from a to b; and the pairs that may report a meeting.
    private int[] _pa = [], _pb = [], _prep = [];
    private float[] _pw = [], _pnx = [], _pny = [];
    // Room for pairs per particle of a band: a crowded liquid has about three. Doubled for good if a band runs out.
    private int _pairsPerParticle = 6;

    // Few enough bands for little overhead, enough that a big pool keeps eight cores busy in each half.
    internal const int BandParticles = 128;
    // Particles to a piece of the work done particle by particle before the grid exists.
    private const int SliceParticles = 1024;

    private Band[] _bands = [];
    private int _bandCount;
    // Which bands the current job runs: every one, or the even or odd ones.
    private int _bandFirst, _bandStep;
    private int _jobThreads = 1;

    private Action<int>? _advanceJob, _ageJob, _findJob, _viscosityJob, _densityJob, _pushJob, _displaceJob, _velocityJob;

    private void BindJobs()
    {
        if (_advanceJob is not null) return;
        _advanceJob = AdvanceSlice;
        _countJob = CountSlice;
        _placeJob = PlaceSlice;
        _ageJob = AgeSlice;
        _findJob = b => FindBand(_bands[_bandFirst + b * _bandStep]);
        _viscosityJob = b => ViscosityBand(_bands[_bandFirst + b * _bandStep]);
        _densityJob = b => DensityBand(_bands[_bandFirst + b * _bandStep]);
        _pushJob = b => PushBand(_bands[_bandFirst + b * _bandStep]);
        _displaceJob = b => DisplaceBand(_bands[_bandFirst + b * _bandStep]);
        _velocityJob = b => VelocityBand(_bands[_bandFirst + b * _bandStep]);
    }

    /// <summary>Cuts the sorted rows into bands, in order, each of whole rows.</summary>
    private void PlanBands()
    {
        int rows = _rowCount;
        var rowCell = _rowCell; var cellStart = _cellStart;
        // Every band but the last holds at least BandParticles, so this many bands and this much room always do:
        // made once for a liquid of this size, however it spreads or heaps up.
        int most = _count / BandParticles + 1;
        if (_bands.Length < most)
        {
            int had = _bands.Length;
            Array.Resize(ref _bands, Math.Max(most, had * 2));
            for (int k = had; k < _bands.Length; k++) _bands[k] = new Band();
        }
        long needed = (long)_pairsPerParticle * _count + 16L * most;
        if (_pa.Length < needed)
        {
            int m = (int)Math.Min(needed + needed / 4, int.MaxValue / 2);
            _pa = new int[m]; _pb = new int[m]; _prep = new int[m];
            _pw = new float[m]; _pnx = new float[m]; _pny = new float[m];
        }
        int b = 0, r = 0, room = 0;
        while (r < rows)
        {
            int lo = r, p0 = cellStart[rowCell[r]];
            do r++; while (r < rows && cellStart[rowCell[r]] - p0 < BandParticles);
            var band = _bands[b++];
            band.RowLo = lo;
            band.RowHi = r;
            band.PLo = p0;
            band.PHi = cellStart[rowCell[r]];
            band.Off = room;
            band.Cap = _pairsPerParticle * (band.PHi - band.PLo) + 16;
            room += band.Cap;
        }
        _bandCount = b;
    }

    private bool AnyBandOverflowed()
    {
        for (int k = 0; k < _bandCount; k++) if (_bands[k].Overflow) return true;
        return false;
    }

    /// <summary>A job over every band at once (each writes only its own particles or its own pairs).</summary>
    private void RunBands(Action<int>? job)
    {
        _bandFirst = 0;
        _bandStep = 1;
        LiquidWorkers.Run(_bandCount, job!, _jobThreads);
    }

    /// <summary>A job over the pairs: the even bands side by side, then the odd ones; the order is fixed by the liquid.</summary>
    private void RunBandPairs(Action<int>? job)
    {
        _bandStep = 2;
        _bandFirst = 0;
        LiquidWorkers.Run((_bandCount + 1) / 2, job!, _jobThreads);
        _bandFirst = 1;
        LiquidWorkers.Run(_bandCount / 2, job!, _jobThreads);
    }

    private static int DefaultThreads()
    {
        var env = Environment.GetEnvironmentVariable("MARROWLAKE_LIQUID_THREADS");
        if (env is not null && int.TryParse(env, out var t) && t > 0) return Math.Min(t, 64);
        return Math.Clamp(Environment.ProcessorCount, 1, 8);
    }
}
