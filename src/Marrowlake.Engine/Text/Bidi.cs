/*
 * Computes reading-direction levels for one paragraph of UTF-16 text and turns them into the
 * left-to-right drawing order of runs. The constructor classifies every unit, fixes the paragraph
 * level and then either stops, with zero levels for plain left-to-right text, or runs Resolve.
 * Resolve assigns explicit levels from a stack, chains level runs that an isolate splits apart,
 * and hands each sequence to ResolveSequence, which settles numbers, brackets and neutrals in a
 * fixed order. After construction, LineLevels copies out the levels of one wrapped line, and
 * VisualOrder, which uses no paragraph state, orders runs from such levels.
 */
namespace Marrowlake.Engine.Text;

/// <summary>Which way a paragraph reads when it has no say of its own.</summary>
public enum TextDirection
{
    /// <summary>Taken from the first strong letter: an Arabic sentence starting with a number still reads right to left.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// The bidirectional ordering of one paragraph: embedding levels for every UTF-16 unit (even = left to
/// right, odd = right to left), following the standard algorithm with explicit embeddings, overrides,
/// isolates and bracket pairs. Arabic numbers inside Arabic text, Latin words inside Arabic and Arabic
/// inside English all come out in the order a reader expects.
/// </summary>
internal sealed class BidiParagraph
{
    /// <summary>
    /// Highest level an embedding or isolate may open. Letters and numbers inside can still be
    /// raised to 126 by the last step of ResolveSequence, which fits the byte in Levels.
    /// </summary>
    private const int MaxDepth = 125;
    /// <summary>
    /// Bounds the stack-allocated list of open brackets in ResolveBrackets, whatever the length of
    /// the text.
    /// </summary>
    private const int MaxBracketPairs = 63;

    public BidiParagraph(ReadOnlySpan<char> text, TextDirection direction)
    {
        int n = text.Length;
        Types = new BidiClass[n];
        Levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int cp = text[i];
            // A surrogate pair is classified as one code point and both halves get its class, so
            // they stay in step with the text's indices. A lone surrogate falls through and is
            // classified by its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                Types[i] = Types[i + 1] = BidiClassifier.Of(cp);
                i++;
                continue;
            }
            Types[i] = BidiClassifier.Of(cp);
        }

        AllLeftToRight = true;
        // Arabic numbers, right-to-left letters and all embedding, override and isolate controls
        // are missing from this list, because each can produce a level other than 0. European
        // digits may stay: with only left-to-right letters around them they end at level 0 too.
        foreach (var t in Types)
            if (t is not (BidiClass.L or BidiClass.EN or BidiClass.ES or BidiClass.ET or BidiClass.CS or BidiClass.NSM
                or BidiClass.BN or BidiClass.WS or BidiClass.ON or BidiClass.S or BidiClass.B))
            { AllLeftToRight = false; break; }

        // An explicit direction wins over the text. Auto takes the first strong letter outside
        // isolates, and text without one, such as "123" or an empty string, gets level 0.
        ParagraphLevel = direction switch
        {
            TextDirection.LeftToRight => 0,
            TextDirection.RightToLeft => 1,
            _ => FirstStrongLevel(Types, 0, n, 0),
        };

        // Plain left-to-right text in a left-to-right paragraph (most of the game's texts) needs nothing more.
        if (AllLeftToRight && ParagraphLevel == 0) return;
        // Also reached by purely Latin text in a right-to-left paragraph, where the letters must
        // rise from level 1 to level 2.
        Resolve(text);
    }

    /// <summary>
    /// The classes as first found. The resolving steps work on a copy, because isolate matching,
    /// the skipping of removed controls and LineLevels need the unmodified class.
    /// </summary>
    public BidiClass[] Types { get; }
    /// <summary>
    /// Complete once the constructor returns. LineLevels adjusts a copy for each line, so the
    /// paragraph can be wrapped again at other places.
    /// </summary>
    public byte[] Levels { get; }
    public int ParagraphLevel { get; }
    /// <summary>
    /// Describes the characters only, so it can be true while the paragraph level is 1.
    /// </summary>
    public bool AllLeftToRight { get; }
    public bool IsRightToLeft => (ParagraphLevel & 1) == 1;

    private static bool IsIsolateInitiator(BidiClass t) => t is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>
    /// Controls that take no part in the rules: runs are built without them, and Resolve gives them
    /// a neighbour's level at the end so that every unit still has one.
    /// </summary>
    private static bool IsRemoved(BidiClass t) =>
        t is BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF or BidiClass.BN;

    /// <summary>Level of the first strong letter outside isolates, or the fallback.</summary>
    private static int FirstStrongLevel(BidiClass[] types, int start, int end, int fallback)
    {
        // Counts open isolates so their contents are skipped. A closing mark with no opener leaves
        // the count at 0, and an opener that is never closed hides the rest of the range.
        int depth = 0;
        for (int i = start; i < end; i++)
        {
            var t = types[i];
            if (IsIsolateInitiator(t)) depth++;
            else if (t == BidiClass.PDI) { if (depth > 0) depth--; }
            else if (t == BidiClass.B) break;
            else if (depth == 0)
            {
                if (t == BidiClass.L) return 0;
                if (t is BidiClass.R or BidiClass.AL) return 1;
            }
        }
        return fallback;
    }

    /// <summary>
    /// Works in three passes whose order matters: the stack gives each character its explicit
    /// level, characters of equal level are gathered into sequences, and ResolveSequence then
    /// raises levels inside each sequence.
    /// </summary>
    private void Resolve(ReadOnlySpan<char> text)
    {
        int n = Types.Length;
        // Overrides and the later rules rewrite this copy; Types keeps the original classes.
        var cls = (BidiClass[])Types.Clone();
        var levels = Levels;
        int par = ParagraphLevel;

        // Matching isolate initiators and their closing marks.
        var matchPdi = new int[n];
        // The reverse of matchPdi: for a closing mark, the index of its initiator. In both arrays
        // -1 means unmatched.
        var matchInit = new int[n];
        Array.Fill(matchPdi, -1);
        Array.Fill(matchInit, -1);
        {
            var open = new Stack<int>();
            for (int i = 0; i < n; i++)
            {
                if (IsIsolateInitiator(Types[i])) open.Push(i);
                else if (Types[i] == BidiClass.PDI && open.Count > 0) { int j = open.Pop(); matchPdi[j] = i; matchInit[i] = j; }
            }
        }

        // Explicit levels and directions.
        var stLevel = new int[MaxDepth + 2];
        var stOverride = new BidiClass?[MaxDepth + 2];
        var stIsolate = new bool[MaxDepth + 2];
        int sp = 0;
        // The bottom entry is the paragraph itself and is never popped, so stLevel[sp - 1] is
        // valid throughout. Each push raises the level by at least one up to MaxDepth, which keeps
        // sp within the arrays.
        stLevel[0] = par; stOverride[0] = null; stIsolate[0] = false; sp = 1;
        // Openers that were too deep are counted instead of pushed, so that their closing marks
        // cancel the count and do not pop an entry belonging to something else.
        int overflowIsolate = 0, overflowEmbedding = 0, validIsolate = 0;

        for (int i = 0; i < n; i++)
        {
            var t = Types[i];
            int top = sp - 1;
            switch (t)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    bool rtl = t is BidiClass.RLE or BidiClass.RLO;
                    int cur = stLevel[top];
                    // The next odd level for right to left, the next even one for left to right.
                    // From level 1 that gives 3 or 2; from level 2 it gives 3 or 4.
                    int next = rtl ? (cur + 1) | 1 : (cur + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolate == 0 && overflowEmbedding == 0)
                    {
                        stLevel[sp] = next;
                        stOverride[sp] = t == BidiClass.RLO ? BidiClass.R : t == BidiClass.LRO ? BidiClass.L : null;
                        stIsolate[sp] = false;
                        sp++;
                    }
                    else if (overflowIsolate == 0) overflowEmbedding++;
                    // Provisional: the last loop of Resolve replaces it with the level of the
                    // preceding character.
                    levels[i] = (byte)stLevel[sp - 1];
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    // The initiator itself stays at the outer level, as its closing mark will.
                    // This is what lets the text before and after the isolate be joined into one
                    // sequence.
                    levels[i] = (byte)stLevel[top];
                    if (stOverride[top] is { } o) cls[i] = o;
                    // FSI picks its direction from its own contents, up to its closing mark or the
                    // end of the text when it has none. Without a strong letter there it counts as
                    // left to right.
                    bool rtl = t == BidiClass.RLI
                        || (t == BidiClass.FSI && FirstStrongLevel(Types, i + 1, matchPdi[i] >= 0 ? matchPdi[i] : n, 0) == 1);
                    int cur = stLevel[top];
                    int next = rtl ? (cur + 1) | 1 : (cur + 2) & ~1;
                    if (next <= MaxDepth && overflowIsolate == 0 && overflowEmbedding == 0)
                    {
                        validIsolate++;
                        stLevel[sp] = next; stOverride[sp] = null; stIsolate[sp] = true;
                        sp++;
                    }
                    else overflowIsolate++;
                    break;
                }
                case BidiClass.PDI:
                {
                    // Closes the innermost isolate, one that overflowed first. A mark that matches
                    // nothing changes no state and merely takes the current level.
                    if (overflowIsolate > 0) overflowIsolate--;
                    else if (validIsolate > 0)
                    {
                        // Embeddings left open inside the isolate end with it, both the overflowed
                        // ones and those on the stack. The loop below cannot run off the stack,
                        // since validIsolate > 0 means an isolate entry is there.
                        overflowEmbedding = 0;
                        while (!stIsolate[sp - 1]) sp--;
                        sp--;
                        validIsolate--;
                    }
                    top = sp - 1;
                    levels[i] = (byte)stLevel[top];
                    if (stOverride[top] is { } o) cls[i] = o;
                    break;
                }
                case BidiClass.PDF:
                {
                    // A PDF cannot reach out of an isolate: it is ignored inside an overflowed
                    // one, and it never pops an isolate entry or the paragraph's own.
                    if (overflowIsolate > 0) { }
                    else if (overflowEmbedding > 0) overflowEmbedding--;
                    else if (!stIsolate[top] && sp >= 2) sp--;
                    levels[i] = (byte)stLevel[sp - 1];
                    break;
                }
                case BidiClass.B:
                    levels[i] = (byte)par;
                    break;
                case BidiClass.BN:
                    levels[i] = (byte)stLevel[top];
                    break;
                default:
                    levels[i] = (byte)stLevel[top];
                    if (stOverride[top] is { } ov) cls[i] = ov;
                    break;
            }
        }

        // Level runs of the characters that take part, chained into isolating run sequences.
        var runOf = new int[n];
        var runs = new List<List<int>>();
        {
            List<int>? cur = null;
            int curLevel = -1;
            for (int i = 0; i < n; i++)
            {
                // Skipped controls do not end a run: characters on both sides of one stay together
                // if their levels are equal.
                if (IsRemoved(Types[i])) { runOf[i] = -1; continue; }
                if (cur is null || levels[i] != curLevel)
                {
                    cur = new List<int>();
                    runs.Add(cur);
                    curLevel = levels[i];
                }
                cur.Add(i);
                runOf[i] = runs.Count - 1;
            }
        }

        foreach (var run in runs)
        {
            int first = run[0];
            // Example: an initiator at index 3 and its closing mark at 7, both at level 0, with
            // contents at level 1. The runs are 0-3, 4-6 and 7 onwards; the first picks up the
            // third below, so the third must not be resolved again here.
            if (Types[first] == BidiClass.PDI && matchInit[first] >= 0 && runOf[matchInit[first]] >= 0
                && runs[runOf[matchInit[first]]][^1] == matchInit[first])
                continue; // carried on from its isolate initiator's sequence
            var seq = new List<int>(run);
            var tail = run;
            while (true)
            {
                // Follows the chain from isolate to isolate: as long as the last run ends in a
                // matched initiator, the run that starts with its closing mark is appended.
                int last = tail[^1];
                if (!IsIsolateInitiator(Types[last]) || matchPdi[last] < 0) break;
                int r = runOf[matchPdi[last]];
                if (r < 0 || runs[r][0] != matchPdi[last]) break;
                tail = runs[r];
                seq.AddRange(tail);
            }
            ResolveSequence(text, seq, cls, levels, par);
        }

        // Removed characters take the level of what precedes them; they draw nothing.
        for (int i = 0; i < n; i++)
            if (IsRemoved(Types[i])) levels[i] = i > 0 ? levels[i - 1] : (byte)par;
    }

    /// <summary>
    /// Applies the implicit rules to one sequence. idx holds text indices in ascending order, all
    /// at the same level on entry. Each step reads classes the previous steps left behind, so the
    /// steps cannot be reordered; levels are raised only at the end.
    /// </summary>
    private void ResolveSequence(ReadOnlySpan<char> text, List<int> idx, BidiClass[] cls, byte[] levels, int par)
    {
        int count = idx.Count;
        int level = levels[idx[0]];
        // The embedding direction, used for neutrals and brackets whose surroundings do not
        // decide.
        var e = (level & 1) == 1 ? BidiClass.R : BidiClass.L;

        int before = idx[0] - 1;
        while (before >= 0 && IsRemoved(Types[before])) before--;
        int prevLevel = before >= 0 ? levels[before] : par;
        var sos = (Math.Max(prevLevel, level) & 1) == 1 ? BidiClass.R : BidiClass.L;

        int lastIdx = idx[^1];
        int nextLevel = par;
        if (!IsIsolateInitiator(Types[lastIdx]))
        {
            int after = lastIdx + 1;
            while (after < Types.Length && IsRemoved(Types[after])) after++;
            if (after < Types.Length) nextLevel = levels[after];
        }
        var eos = (Math.Max(nextLevel, level) & 1) == 1 ? BidiClass.R : BidiClass.L;

        // Both take a position in the sequence, not in the text, so the neighbours k - 1 and k + 1
        // step over removed controls and the contents of isolates.
        BidiClass C(int k) => cls[idx[k]];
        void Set(int k, BidiClass v) => cls[idx[k]] = v;

        // W1: marks take the type of what they sit on.
        for (int k = 0; k < count; k++)
        {
            // The previous class is read after it was itself updated, so several marks in a row
            // all take the class of the base letter.
            if (C(k) != BidiClass.NSM) continue;
            if (k == 0) Set(k, sos);
            else
            {
                var p = C(k - 1);
                Set(k, IsIsolateInitiator(p) || p == BidiClass.PDI ? BidiClass.ON : p);
            }
        }
        // W2: European digits after Arabic letters are Arabic numbers.
        var lastStrong = sos;
        // Must run before AL is turned into R below, since digits after Hebrew letters remain
        // European while those after Arabic ones change.
        for (int k = 0; k < count; k++)
        {
            var c = C(k);
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.AL) Set(k, BidiClass.AN);
        }
        // W3
        for (int k = 0; k < count; k++) if (C(k) == BidiClass.AL) Set(k, BidiClass.R);
        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k < count - 1; k++)
        {
            // "1,2" becomes one number, while in "1,,2" neither comma has a number on both sides
            // and both end up neutral. Plus-like separators (ES) join European numbers only.
            var c = C(k);
            var p = C(k - 1);
            var q = C(k + 1);
            if (c == BidiClass.ES && p == BidiClass.EN && q == BidiClass.EN) Set(k, BidiClass.EN);
            else if (c == BidiClass.CS && p == q && p is BidiClass.EN or BidiClass.AN) Set(k, p);
        }
        // W5: terminators next to European numbers (50%, $3) belong to them.
        for (int k = 0; k < count; k++)
        {
            if (C(k) != BidiClass.ET) continue;
            // Takes the whole stretch of terminators at once, so one digit at either end claims
            // all of it.
            int m = k;
            while (m + 1 < count && C(m + 1) == BidiClass.ET) m++;
            bool touch = (k > 0 && C(k - 1) == BidiClass.EN) || (m + 1 < count && C(m + 1) == BidiClass.EN);
            if (touch) for (int j = k; j <= m; j++) Set(j, BidiClass.EN);
            k = m;
        }
        // W6
        for (int k = 0; k < count; k++) if (C(k) is BidiClass.ES or BidiClass.ET or BidiClass.CS) Set(k, BidiClass.ON);
        // W7: European numbers in left-to-right context are plain left to right.
        lastStrong = sos;
        // A digit after a Latin letter becomes L and so stays at its level in a left-to-right run;
        // after a right-to-left letter it stays a number and is raised later.
        for (int k = 0; k < count; k++)
        {
            var c = C(k);
            if (c is BidiClass.L or BidiClass.R) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.L) Set(k, BidiClass.L);
        }

        // Has to come after the number rules, whose results it reads, and before the neutral rule,
        // which then sees settled brackets as strong. Undecided brackets stay ON and are handled
        // there as neutrals.
        ResolveBrackets(text, idx, cls, e, sos);

        // N1/N2: neutrals between two strong runs of one direction take it; the rest take the embedding's.
        for (int k = 0; k < count; k++)
        {
            if (!IsNeutral(C(k))) continue;
            int m = k;
            while (m + 1 < count && IsNeutral(C(m + 1))) m++;
            // Example in a left-to-right paragraph: a space between two Hebrew words has R on both
            // sides and becomes R, keeping the words in one right-to-left run; a space between a
            // Hebrew and an English word has R and L and takes the embedding's L.
            var lead = k == 0 ? sos : StrongForNeutrals(C(k - 1));
            var trail = m == count - 1 ? eos : StrongForNeutrals(C(m + 1));
            var v = lead == trail && lead is not null ? lead.Value : e;
            for (int j = k; j <= m; j++) Set(j, v);
            k = m;
        }

        // I1/I2
        for (int k = 0; k < count; k++)
        {
            int i = idx[k];
            var c = cls[i];
            // From level 0, R goes to 1 and numbers to 2. From level 1, R stays while L and
            // numbers go to 2, so numbers always land on an even level and keep their digit order.
            if ((level & 1) == 0)
            {
                if (c == BidiClass.R) levels[i] = (byte)(level + 1);
                else if (c is BidiClass.AN or BidiClass.EN) levels[i] = (byte)(level + 2);
            }
            else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN) levels[i] = (byte)(level + 1);
        }
    }

    private static bool IsNeutral(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>
    /// Numbers count as R here, so a space between a Hebrew word and a number joins them. Null
    /// means the class gives no direction.
    /// </summary>
    private static BidiClass? StrongForNeutrals(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AN or BidiClass.EN => BidiClass.R,
        _ => null,
    };

    // N0: a bracket pair takes the direction of what it encloses, so "(abc)" inside Arabic keeps its shape.
    private void ResolveBrackets(ReadOnlySpan<char> text, List<int> idx, BidiClass[] cls, BidiClass e, BidiClass sos)
    {
        List<(int Open, int Close)>? pairs = null;
        Span<(int K, char Closer)> stack = stackalloc (int, char)[MaxBracketPairs];
        int sp = 0;
        for (int k = 0; k < idx.Count; k++)
        {
            int i = idx[k];
            // Brackets that an override has already made strong are no longer ON and do not pair.
            if (cls[i] != BidiClass.ON) continue;
            char ch = text[i];
            char closer = ClosingBracketOf(ch);
            if (closer != '\0')
            {
                // With the stack full the search stops, but pairs found so far are still resolved.
                if (sp == MaxBracketPairs) break;
                stack[sp++] = (k, closer);
                continue;
            }
            if (!IsClosingBracket(ch)) continue;
            // Searches from the innermost opener outwards. In "([)" the closing parenthesis
            // matches the first opener, and setting sp to its slot drops the unmatched "[". A
            // closer that matches nothing leaves the stack alone.
            for (int s = sp - 1; s >= 0; s--)
            {
                if (!SameBracket(stack[s].Closer, ch)) continue;
                (pairs ??= new()).Add((stack[s].K, k));
                sp = s;
                break;
            }
        }
        if (pairs is null) return;
        // Pairs were found in order of their closers. Sorting by opener settles an outer pair
        // before those inside it, whose backward search for context can then see its new class.
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        var opposite = e == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            // One strong character of the embedding direction inside is enough to decide the pair.
            // Only opposite ones make the text before it count, and with none at all the pair is
            // left to the neutral rule.
            bool sawE = false, sawOpp = false;
            for (int k = open + 1; k < close; k++)
            {
                var s = StrongForNeutrals(cls[idx[k]]);
                if (s == e) { sawE = true; break; }
                if (s == opposite) sawOpp = true;
            }
            BidiClass? v = null;
            if (sawE) v = e;
            else if (sawOpp)
            {
                // For "(abc)" at level 1, the contents are opposite (L). After an Arabic word the
                // context is R, so the brackets become R; after a Latin word the context is L and
                // they become L.
                BidiClass context = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var s = StrongForNeutrals(cls[idx[k]]);
                    if (s is not null) { context = s.Value; break; }
                }
                v = context == opposite ? opposite : e;
            }
            if (v is null) continue;
            SetBracket(open, v.Value);
            SetBracket(close, v.Value);
        }

        void SetBracket(int k, BidiClass v)
        {
            cls[idx[k]] = v;
            // Combining marks after a bracket became neutral along with it, so they must follow
            // its new class. Types is consulted because cls no longer shows that they were marks.
            for (int j = k + 1; j < idx.Count && Types[idx[j]] == BidiClass.NSM; j++) cls[idx[j]] = v;
        }
    }

    private static char ClosingBracketOf(char c) => c switch
    {
        '(' => ')', '[' => ']', '{' => '}', '\u2045' => '\u2046', '\u207D' => '\u207E', '\u208D' => '\u208E',
        '\u2308' => '\u2309', '\u230A' => '\u230B', '\u2329' => '\u232A', '\u3008' => '\u3009', '\u300A' => '\u300B',
        '\u300C' => '\u300D', '\u300E' => '\u300F', '\u3010' => '\u3011', '\u3014' => '\u3015', '\u3016' => '\u3017',
        '\u3018' => '\u3019', '\u301A' => '\u301B', '\uFF08' => '\uFF09', '\uFF3B' => '\uFF3D', '\uFF5B' => '\uFF5D',
        '\uFF5F' => '\uFF60', '\uFF62' => '\uFF63', '\u2768' => '\u2769', '\u276A' => '\u276B', '\u27E6' => '\u27E7',
        '\u27E8' => '\u27E9', '\u27EA' => '\u27EB', '\u2983' => '\u2984', '\u2985' => '\u2986',
        _ => '\0',
    };

    /// <summary>
    /// Must list exactly the closers that ClosingBracketOf returns: one missing here is skipped
    /// before pairing is tried, and its opener stays unmatched.
    /// </summary>
    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '\u2046' or '\u207E' or '\u208E' or '\u2309'
        or '\u230B' or '\u232A' or '\u3009' or '\u300B' or '\u300D' or '\u300F' or '\u3011' or '\u3015' or '\u3017'
        or '\u3019' or '\u301B' or '\uFF09' or '\uFF3D' or '\uFF5D' or '\uFF60' or '\uFF63' or '\u2769' or '\u276B'
        or '\u27E7' or '\u27E9' or '\u27EB' or '\u2984' or '\u2986';

    // The old angle brackets and the CJK ones are the same characters by canonical equivalence.
    private static bool SameBracket(char expected, char actual) =>
        expected == actual || (expected == '\u232A' && actual == '\u3009') || (expected == '\u3009' && actual == '\u232A');

    /// <summary>
    /// Levels for one line of the paragraph, with trailing white space and tabs set back to the paragraph's
    /// level so they sit at the line's end in reading order.
    /// </summary>
    public void LineLevels(int start, int end, Span<byte> into)
    {
        // The range is start inclusive to end exclusive, and into needs room for end - start
        // levels, indexed from the start of the line.
        for (int i = start; i < end; i++) into[i - start] = Levels[i];
        bool trailing = true;
        for (int i = end - 1; i >= start; i--)
        {
            var t = Types[i];
            // A tab or paragraph separator is reset wherever it stands, and it sets trailing again
            // so that white space just before it is reset too.
            if (t is BidiClass.S or BidiClass.B) { into[i - start] = (byte)ParagraphLevel; trailing = true; continue; }
            // Matters where a line wraps: in a right-to-left paragraph the space in "abc def" has
            // level 2, but if the line breaks after it, it goes back to 1 and lands at the left
            // end.
            if (trailing && (t is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemoved(t)))
            {
                into[i - start] = (byte)ParagraphLevel;
                continue;
            }
            trailing = false;
        }
    }

    /// <summary>Visual order of runs given their levels: the runs' indices from left to right.</summary>
    public static void VisualOrder(ReadOnlySpan<byte> runLevels, Span<int> order)
    {
        int n = runLevels.Length;
        // With no odd level, minOdd stays at int.MaxValue, the loop below does not run and the
        // order is left as it was.
        int max = 0, minOdd = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            int l = runLevels[i];
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        // Reverses, from the highest level down to the lowest odd one, each stretch of runs at
        // that level or above. Levels 0, 1, 2 give 0, 2, 1: level 2 reverses a single run, then
        // level 1 swaps the last two.
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            int i = 0;
            while (i < n)
            {
                // Levels are looked up through order, because earlier passes have already moved
                // runs.
                if (runLevels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && runLevels[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }
}
