namespace Velmora.Engine.Content;

/// <summary>"Did you mean" suggestions for misspelt class, field, template and key names.</summary>
internal static class NameHints
{
    public static List<string> Close(string wanted, IEnumerable<string> candidates, int max = 3)
    {
        var w = wanted.ToLowerInvariant();
        int limit = Math.Max(2, w.Length / 3);
        var scored = new List<(string Name, int Score)>();
        foreach (var c in candidates.Distinct())
        {
            var l = c.ToLowerInvariant();
            int d = l == w ? 0 : Distance(w, l);
            bool contains = w.Length >= 3 && l.Length >= 3 && (l.Contains(w) || w.Contains(l));
            if (d > limit && !contains) continue;
            scored.Add((c, Math.Min(d, limit)));
        }
        if (scored.Count == 0) return new List<string>();
        // Only the nearest names: "did you mean count" is useful, "count or tint" is noise.
        int best = scored.Min(s => s.Score);
        return scored.Where(s => s.Score == best).OrderBy(s => s.Name, StringComparer.Ordinal).Take(max).Select(s => s.Name).ToList();
    }

    /// <summary>" (did you mean A or B?)", or empty when nothing is close.</summary>
    public static string DidYouMean(string wanted, IEnumerable<string> candidates)
    {
        var close = Close(wanted, candidates);
        return close.Count == 0 ? "" : $" (did you mean {string.Join(" or ", close)}?)";
    }

    /// <summary>Close names when there are any, otherwise the whole (short) list, so the author sees the choices.</summary>
    public static string Choices(string wanted, IEnumerable<string> names, string what, int listAllUpTo = 16)
    {
        var candidates = names.Distinct().ToList();
        var close = Close(wanted, candidates);
        if (close.Count > 0) return $" (did you mean {string.Join(" or ", close)}?)";
        if (candidates.Count == 0) return $" (there are no {what})";
        if (candidates.Count <= listAllUpTo) return $" ({what}: {string.Join(", ", candidates)})";
        return "";
    }

    private static int Distance(string a, string b)
    {
        // Optimal string alignment: transposed letters count as one edit, the commonest typo.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
