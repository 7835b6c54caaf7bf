using System.Diagnostics;
using OpenCvSharp;

namespace Pivra.Studio.Recognition;

/// <summary>
/// Recognises targets in camera images from pixels alone: ORB features of the query are looked up in an
/// LSH index over every target's strongest descriptors, the targets with most votes are matched in full and
/// accepted only when a homography (USAC MAGSAC) agrees with enough matches and maps the card plausibly.
/// When none is accepted, the strongest features look again one key bit further and new candidates are verified.
/// Usable without HTTP; thread-safe (queries run side by side, changes swap a new snapshot in).
/// </summary>
public sealed class RecognitionIndex : IDisposable
{
    /// <summary>Targets verified per query: those with most votes in the LSH index.</summary>
    public const int CandidateCount = 8;

    /// <summary>Up to this many targets every one is verified and no LSH index is built.</summary>
    public const int BruteForceTargets = IndexSnapshot.BruteForceTargets;

    /// <summary>Changes kept beside a full build before the next full build: a few hundred, or a share of all targets.</summary>
    public const int MinChangesBeforeRebuild = 256;

    private const int ChangesShareBeforeRebuild = 32;

    public const int MinInliers = 12;

    /// <summary>
    /// Query features looked up in the index: all of them, since a target keeps only a few features at
    /// each scale and a small or blurred card meets only some of those.
    /// </summary>
    public const int LookupFeatures = FeatureExtractor.QueryFeatureCount;

    /// <summary>
    /// Query features looked up first. They are the best spread prefix of the query's features and find
    /// most cards; the rest are looked up only when no candidate they name verifies.
    /// </summary>
    public const int FirstLookupFeatures = 600;

    /// <summary>
    /// When no candidate verifies, this many of the strongest query features are looked up again in every
    /// bucket one key bit away, and the targets that gain votes by it are verified too.
    /// </summary>
    public const int WidenedFeatures = 50;

    private const int MinVotes = 2;

    /// <summary>A candidate with this many times the runner-up's votes is verified alone first.</summary>
    private const int LeadingVotes = 2;

    /// <summary>A first candidate verified with this many inliers answers alone, whatever the votes of the others.</summary>
    private const int ClearInliers = 2 * MinInliers;
    private const int VoteMaxDistance = 50;
    private const int MatchMaxDistance = 80;
    private const float RatioTest = 0.8f;
    private const double ReprojectionThreshold = 4.0;

    private readonly Dictionary<string, TargetFeatures> _targets = new(StringComparer.Ordinal);
    private IndexSnapshot _snapshot = IndexSnapshot.Empty;
    private IndexSnapshot _full = IndexSnapshot.Empty;

    /// <summary>Targets set or removed since <see cref="_full"/> was built.</summary>
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private int _batchDepth;
    private ParallelOptions _parallel = new();

    /// <summary>
    /// Threads one query may use for its pyramid levels, lookups and candidates (-1: as many as the pool
    /// gives). One keeps a query on one core, as a server busy with many queries side by side would.
    /// </summary>
    public int MaxQueryThreads
    {
        get => _parallel.MaxDegreeOfParallelism;
        set => _parallel = new ParallelOptions { MaxDegreeOfParallelism = value };
    }

    public int Count
    {
        get
        {
            lock (_targets)
            {
                return _targets.Count;
            }
        }
    }

    /// <summary>Bytes held by the LSH tables and every target's features.</summary>
    public long IndexBytes => Volatile.Read(ref _snapshot).IndexBytes;

    public void Set(string targetId, TargetFeatures features)
    {
        lock (_targets)
        {
            _targets[targetId] = features;
            _changed.Add(targetId);
            RebuildUnlessBatching();
        }
    }

    public void Remove(string targetId)
    {
        lock (_targets)
        {
            if (_targets.Remove(targetId))
            {
                _changed.Add(targetId);
                RebuildUnlessBatching();
            }
        }
    }

    /// <summary>Groups many changes into one rebuild at the end.</summary>
    public IDisposable Batch()
    {
        lock (_targets)
        {
            _batchDepth++;
        }

        return new BatchScope(this);
    }

    /// <summary>Targets seen in the image, best first (most agreeing features), at most <paramref name="maxResults"/>.</summary>
    /// <param name="cost">When given, the time of each stage is added to it.</param>
    public IReadOnlyList<RecognitionMatch> Query(Mat image, int maxResults, QueryCost? cost = null)
    {
        var start = Stopwatch.GetTimestamp();
        using var gray = ToGray(image);
        cost?.Add(QueryStage.Prepare, Stopwatch.GetTimestamp() - start);
        var parallel = _parallel;
        var (query, _) = FeatureExtractor.ExtractQuery(gray, cost, parallel);
        if (query.Count < MinInliers)
        {
            cost?.EndQuery(0, widened: false);
            return [];
        }

        // A snapshot never changes; a rebuild swaps in a new one, so a query neither waits for it nor sees half of it.
        var snapshot = Volatile.Read(ref _snapshot);
        var matches = new List<RecognitionMatch>();
        var verifiedTargets = new HashSet<int>();
        var clock = Stopwatch.GetTimestamp();
        var lookup = Lookup(snapshot, query, parallel);
        lookup?.Extend(FirstLookupFeatures);
        var votes = Votes(lookup);
        var cands = Candidates(snapshot, votes, null, verifiedTargets);
        clock = Lap(cost, QueryStage.FirstLookup, clock);
        var verified = VerifyCandidates(snapshot, query, cands, maxResults, matches, verifiedTargets, parallel);
        clock = Lap(cost, QueryStage.FirstVerification, clock);
        var widened = matches.Count == 0 && lookup is not null;
        if (matches.Count == 0 && lookup is not null && lookup.Count < lookup.Capacity)
        {
            // The strongest features alone found nothing: a small or pale card may hold only a few of them.
            lookup.Extend(lookup.Capacity);
            votes = Votes(lookup);
            var more = Candidates(snapshot, votes, null, verifiedTargets);
            clock = Lap(cost, QueryStage.LaterLookup, clock);
            verified += VerifyCandidates(snapshot, query, more, maxResults, matches, verifiedTargets, parallel);
            clock = Lap(cost, QueryStage.LaterVerification, clock);
        }

        if (matches.Count == 0 && lookup is not null)
        {
            // A blurred, dark or small card shares few whole keys with its target; a wider look finds more.
            lookup.Widen(WidenedFeatures);
            var more = Candidates(snapshot, Votes(lookup), votes, verifiedTargets);
            clock = Lap(cost, QueryStage.LaterLookup, clock);
            verified += VerifyCandidates(snapshot, query, more, maxResults, matches, verifiedTargets, parallel);
            Lap(cost, QueryStage.LaterVerification, clock);
        }

        cost?.EndQuery(verified, widened);
        return matches.OrderByDescending(m => m.Inliers).ThenBy(m => m.TargetId, StringComparer.Ordinal).Take(maxResults).ToList();
    }

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="stage"/> and returns now.</summary>
    private static long Lap(QueryCost? cost, QueryStage stage, long since)
    {
        var now = Stopwatch.GetTimestamp();
        cost?.Add(stage, now - since);
        return now;
    }

    /// <summary>Drops the snapshot's tables; the index answers nothing afterwards.</summary>
    public void Dispose() => Volatile.Write(ref _snapshot, IndexSnapshot.Empty);

    private static Mat ToGray(Mat image)
    {
        if (image.Channels() == 1)
        {
            return image.Clone();
        }

        var gray = new Mat();
        Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>Nearest indexed row and its owner for each looked-up query feature (null when every target is verified).</summary>
    private static IndexLookup? Lookup(IndexSnapshot snapshot, TargetFeatures query, ParallelOptions parallel) =>
        snapshot.Lsh is null ? null : new IndexLookup(snapshot, query, LookupFeatures, parallel);

    /// <summary>Votes per target: each looked-up feature votes for the owner of its nearest row when that is near enough.</summary>
    private static Dictionary<int, int>? Votes(IndexLookup? lookup)
    {
        if (lookup is null)
        {
            return null;
        }

        var votes = new Dictionary<int, int>();
        for (var q = 0; q < lookup.Count; q++)
        {
            var (owner, distance) = lookup.Nearest(q);
            if (owner >= 0 && distance <= VoteMaxDistance)
            {
                votes[owner] = votes.GetValueOrDefault(owner) + 1;
            }
        }

        return votes;
    }

    /// <summary>
    /// Targets to verify, most votes first (votes are 0 when every target is verified), leaving out those
    /// already verified and, given earlier votes, those that gained none since.
    /// </summary>
    private static List<(int Target, int Votes)> Candidates(IndexSnapshot snapshot, Dictionary<int, int>? votes, Dictionary<int, int>? earlier, HashSet<int> verified)
    {
        if (votes is null)
        {
            return Enumerable.Range(0, snapshot.Count).Select(t => (t, 0)).ToList();
        }

        // Ties go to the target voted for first, that is by the strongest query feature (insertion order).
        return votes.Where(v => v.Value >= MinVotes && !verified.Contains(v.Key) && (earlier is null || v.Value > earlier.GetValueOrDefault(v.Key)))
            .OrderByDescending(v => v.Value)
            .Take(CandidateCount)
            .Select(v => (v.Key, v.Value))
            .ToList();
    }

    /// <summary>
    /// Verifies the candidates, adding those that hold to <paramref name="matches"/> and every one tried to
    /// <paramref name="verifiedTargets"/>; returns how many were matched in full.
    /// </summary>
    private static int VerifyCandidates(
        IndexSnapshot snapshot, TargetFeatures query, List<(int Target, int Votes)> cands, int maxResults, List<RecognitionMatch> matches, HashSet<int> verifiedTargets,
        ParallelOptions parallel)
    {
        var inliers = new int[cands.Count];
        var first = 0;
        if (maxResults == 1 && cands.Count > 0 && cands[0].Votes > 0)
        {
            // The first candidate that verifies as a clear leader, by votes or by inliers, is the answer; the
            // others are checked only when it does not.
            inliers[0] = Verify(snapshot, cands[0].Target, query);
            var leads = cands.Count == 1 || cands[0].Votes >= LeadingVotes * cands[1].Votes;
            first = inliers[0] >= ClearInliers || (leads && inliers[0] >= MinInliers) ? cands.Count : 1;
        }

        verifiedTargets.UnionWith(cands.Take(first == cands.Count && cands.Count > 0 ? 1 : cands.Count).Select(c => c.Target));

        // Candidates are independent; checking them side by side keeps one query's latency low.
        Parallel.For(first, cands.Count, parallel, c => inliers[c] = Verify(snapshot, cands[c].Target, query));
        for (var c = 0; c < cands.Count; c++)
        {
            if (inliers[c] >= MinInliers)
            {
                matches.Add(new RecognitionMatch(snapshot.Ids[cands[c].Target], inliers[c]));
            }
        }

        return first == cands.Count && cands.Count > 0 ? 1 : cands.Count;
    }

    private static int Verify(IndexSnapshot snapshot, int target, TargetFeatures query)
    {
        var features = snapshot.Features[target];
        if (features.Count < MinInliers)
        {
            return 0;
        }

        var queryCount = query.Count;
        var nearest = new int[queryCount];
        var best = new int[queryCount];
        var second = new int[queryCount];
        HammingMatcher.Match(query.Descriptors, features.Descriptors, nearest, best, second);
        var source = new List<Point2f>();
        var destination = new List<Point2f>();
        var used = new HashSet<int>();
        for (var q = 0; q < queryCount; q++)
        {
            if (nearest[q] < 0 || best[q] > MatchMaxDistance || best[q] > RatioTest * second[q])
            {
                continue;
            }

            // One target point answers at most one query point, so a repeated texture cannot inflate the count.
            if (!used.Add(nearest[q]))
            {
                continue;
            }

            source.Add(new Point2f(features.X(nearest[q]), features.Y(nearest[q])));
            destination.Add(new Point2f(query.X(q), query.Y(q)));
        }

        if (source.Count < MinInliers)
        {
            return 0;
        }

        using var mask = new Mat();
        using var homography = Cv2.FindHomography(
            InputArray.Create(source), InputArray.Create(destination), HomographyMethods.USAC_MAGSAC, ReprojectionThreshold, mask, 2000, 0.995);
        if (homography.Empty())
        {
            return 0;
        }

        var inliers = Cv2.CountNonZero(mask);
        return inliers >= MinInliers && Plausible(homography, features, query) ? inliers : 0;
    }

    /// <summary>The card's outline in the query must be a convex, unmirrored quadrilateral of sensible size.</summary>
    private static bool Plausible(Mat homography, TargetFeatures target, TargetFeatures query)
    {
        var corners = Cv2.PerspectiveTransform(
            [new Point2f(0, 0), new Point2f(target.Width, 0), new Point2f(target.Width, target.Height), new Point2f(0, target.Height)],
            homography);
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0 || !float.IsFinite(cross))
            {
                return false;
            }

            area += a.X * b.Y - b.X * a.Y;
        }

        area /= 2;
        var imageArea = (double)query.Width * query.Height;
        return area >= 0.002 * imageArea && area <= 50 * imageArea;
    }

    private void RebuildUnlessBatching()
    {
        if (_batchDepth > 0)
        {
            return;
        }

        // A full build costs about as much as all targets; a few changes go beside the last one instead.
        var snapshot = _full.Lsh is not null && _changed.Count <= Math.Max(MinChangesBeforeRebuild, _full.Count / ChangesShareBeforeRebuild)
            ? new IndexSnapshot(
                _full,
                _changed.Where(_targets.ContainsKey).Order(StringComparer.Ordinal).Select(id => KeyValuePair.Create(id, _targets[id])).ToList(),
                _changed)
            : Full();
        Volatile.Write(ref _snapshot, snapshot);
    }

    private IndexSnapshot Full()
    {
        _full = new IndexSnapshot(_targets.OrderBy(t => t.Key, StringComparer.Ordinal).ToList());
        _changed.Clear();
        return _full;
    }

    private sealed class BatchScope(RecognitionIndex owner) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0)
            {
                return;
            }

            lock (owner._targets)
            {
                owner._batchDepth--;
                owner.RebuildUnlessBatching();
            }
        }
    }
}
