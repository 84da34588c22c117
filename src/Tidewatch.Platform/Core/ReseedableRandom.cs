namespace Tidewatch.Platform;

/// <summary>
/// The number sequence of <see cref="System.Random"/> made with a seed (the subtractive generator), in a state that
/// is made once and seeded again without garbage: an object made ahead (a pooled effect) can take its seed when
/// it first runs, in a busy frame, and still draw exactly the numbers a fresh <c>new Random(seed)</c> would.
/// </summary>
public sealed class ReseedableRandom
{
    private const int Big = int.MaxValue;
    private const int Seed = 161803398;

    private readonly int[] state = new int[56];
    private int next;
    private int nextP;

    public ReseedableRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var s = state;
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Seed - subtraction;
        s[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            s[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = s[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                s[i] -= s[1 + n];
                if (s[i] < 0) s[i] += Big;
            }
        }
        next = 0;
        nextP = 21;
    }

    /// <summary>A number in [0, 1), as <see cref="System.Random.NextDouble"/>.</summary>
    public double NextDouble() => Sample() * (1.0 / Big);

    private int Sample()
    {
        var i = next;
        if (++i >= 56) i = 1;
        var j = nextP;
        if (++j >= 56) j = 1;
        var value = state[i] - state[j];
        if (value == Big) value--;
        if (value < 0) value += Big;
        state[i] = value;
        next = i;
        nextP = j;
        return value;
    }
}
