namespace DeepDive.Desktop;

/// <summary>The rows of the target a strip is drawn on: its shown rows less those an opaque strip drawn after it hides.
/// Strips span the view, so rows are all that matters; a software renderer pays for each pixel it covers.</summary>
internal static class StripCover
{
    /// <summary>Cuts [<paramref name="top"/>, <paramref name="bottom"/>) by every hider and writes what is left, top to
    /// bottom, into <paramref name="pieces"/>; returns how many pieces there are (at most one more than the hiders).</summary>
    public static int Visible(float top, float bottom, ReadOnlySpan<(float top, float bottom)> hiders, Span<(float top, float bottom)> pieces)
    {
        if (bottom <= top) return 0;
        pieces[0] = (top, bottom);
        int n = 1;
        foreach (var (ht, hb) in hiders)
        {
            if (hb <= ht) continue;
            for (int i = 0; i < n; i++)
            {
                var (pt, pb) = pieces[i];
                if (hb <= pt || ht >= pb) continue;
                bool above = ht > pt, below = hb < pb;
                if (above && below)
                {
                    // Split in two: the lower part goes in after this one, keeping the order.
                    for (int k = n; k > i + 1; k--) pieces[k] = pieces[k - 1];
                    pieces[i] = (pt, ht);
                    pieces[i + 1] = (hb, pb);
                    n++;
                    i++;
                }
                else if (above) pieces[i] = (pt, ht);
                else if (below) pieces[i] = (hb, pb);
                else
                {
                    for (int k = i; k < n - 1; k++) pieces[k] = pieces[k + 1];
                    n--;
                    i--;
                }
            }
        }
        return n;
    }

    /// <summary>Whether the hiders together cover [0, <paramref name="height"/>): then nothing under them, a clear included, shows.</summary>
    public static bool Covers(ReadOnlySpan<(float top, float bottom)> hiders, float height)
    {
        float reached = 0f;
        bool grew = true;
        while (grew && reached < height)
        {
            grew = false;
            foreach (var (t, b) in hiders)
                if (t <= reached && b > reached) { reached = b; grew = true; }
        }
        return reached >= height;
    }
}
