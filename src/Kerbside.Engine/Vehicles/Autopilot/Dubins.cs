namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// The shortest way between two poses for a car that only drives forward on circles of one
/// radius: two turns joined by a straight, or three turns. The planner tries it to finish a
/// search in one go; driven in reverse, it serves the last leg into a bay taken backwards.
/// </summary>
public static class Dubins
{
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>One piece of a path: a signed curvature (positive turns right) held for a length.</summary>
    public readonly record struct Piece(float Curvature, float Length);

    /// <summary>
    /// Fills <paramref name="pieces"/> (three long) with the shortest forward path from one pose to
    /// the other on circles of <paramref name="radius"/>, and returns its length; infinity if none.
    /// </summary>
    public static float Shortest(CarPose origin, CarPose target, float radius, Span<Piece> pieces)
    {
        // Work in the textbook frame: a = Z, b = X, so the heading grows anticlockwise there and a
        // right turn in the game is the textbook's left turn.
        var da = target.Z - origin.Z;
        var db = target.X - origin.X;
        var d = MathF.Sqrt((da * da) + (db * db)) / radius;
        var theta = d < 1e-9f ? 0f : MathF.Atan2(db, da);
        var alpha = Mod(origin.Heading - theta);
        var beta = Mod(target.Heading - theta);

        var best = float.PositiveInfinity;
        Span<float> lengths = stackalloc float[3];
        Span<int> turns = stackalloc int[3];
        for (var word = 0; word < 6; word++)
        {
            if (!Word(word, d, alpha, beta, lengths, turns))
            {
                continue;
            }

            var total = (lengths[0] + lengths[1] + lengths[2]) * radius;
            if (total >= best || !Arrives(origin, target, radius, lengths, turns))
            {
                continue;
            }

            best = total;
            for (var i = 0; i < 3; i++)
            {
                pieces[i] = new Piece(turns[i] / radius, lengths[i] * radius);
            }
        }

        return best;
    }

    /// <summary>Where a path of pieces ends, driven in the given direction (+1 forward, -1 reverse).</summary>
    public static CarPose End(CarPose origin, ReadOnlySpan<Piece> pieces, int direction)
    {
        var pose = origin;
        foreach (var piece in pieces)
        {
            pose = pose.Advance(piece.Length * direction, piece.Curvature * direction);
        }

        return pose;
    }

    // Each word's lengths in units of the radius: 0 LSL, 1 RSR, 2 LSR, 3 RSL, 4 RLR, 5 LRL
    // (L is +1 here: the textbook's anticlockwise turn, the game's right turn).
    private static bool Word(int word, float d, float a, float b, Span<float> lengths, Span<int> turns)
    {
        var sa = MathF.Sin(a);
        var sb = MathF.Sin(b);
        var ca = MathF.Cos(a);
        var cb = MathF.Cos(b);
        var cab = MathF.Cos(a - b);
        float t, p, q, square, tmp;
        switch (word)
        {
            case 0:
                square = 2f + (d * d) - (2f * cab) + (2f * d * (sa - sb));
                if (square < 0f)
                {
                    return false;
                }

                tmp = MathF.Atan2(cb - ca, d + sa - sb);
                t = Mod(-a + tmp);
                p = MathF.Sqrt(square);
                q = Mod(b - tmp);
                return Set(lengths, turns, t, p, q, 1, 0, 1);
            case 1:
                square = 2f + (d * d) - (2f * cab) + (2f * d * (sb - sa));
                if (square < 0f)
                {
                    return false;
                }

                tmp = MathF.Atan2(ca - cb, d - sa + sb);
                t = Mod(a - tmp);
                p = MathF.Sqrt(square);
                q = Mod(-b + tmp);
                return Set(lengths, turns, t, p, q, -1, 0, -1);
            case 2:
                square = -2f + (d * d) + (2f * cab) + (2f * d * (sa + sb));
                if (square < 0f)
                {
                    return false;
                }

                p = MathF.Sqrt(square);
                tmp = MathF.Atan2(-ca - cb, d + sa + sb) - MathF.Atan2(-2f, p);
                t = Mod(-a + tmp);
                q = Mod(-Mod(b) + tmp);
                return Set(lengths, turns, t, p, q, 1, 0, -1);
            case 3:
                square = (d * d) - 2f + (2f * cab) - (2f * d * (sa + sb));
                if (square < 0f)
                {
                    return false;
                }

                p = MathF.Sqrt(square);
                tmp = MathF.Atan2(ca + cb, d - sa - sb) - MathF.Atan2(2f, p);
                t = Mod(a - tmp);
                q = Mod(b - tmp);
                return Set(lengths, turns, t, p, q, -1, 0, 1);
            case 4:
                tmp = (6f - (d * d) + (2f * cab) + (2f * d * (sa - sb))) / 8f;
                if (MathF.Abs(tmp) > 1f)
                {
                    return false;
                }

                p = Mod(TwoPi - MathF.Acos(tmp));
                t = Mod(a - MathF.Atan2(ca - cb, d - sa + sb) + (p / 2f));
                q = Mod(a - b - t + p);
                return Set(lengths, turns, t, p, q, -1, 1, -1);
            default:
                tmp = (6f - (d * d) + (2f * cab) + (2f * d * (sb - sa))) / 8f;
                if (MathF.Abs(tmp) > 1f)
                {
                    return false;
                }

                p = Mod(TwoPi - MathF.Acos(tmp));
                t = Mod(-a - MathF.Atan2(ca - cb, d + sa - sb) + (p / 2f));
                q = Mod(Mod(b) - a - t + p);
                return Set(lengths, turns, t, p, q, 1, -1, 1);
        }
    }

    private static bool Set(Span<float> lengths, Span<int> turns, float t, float p, float q, int first, int second, int third)
    {
        lengths[0] = t;
        lengths[1] = p;
        lengths[2] = q;
        turns[0] = first;
        turns[1] = second;
        turns[2] = third;
        return true;
    }

    // The formulas are easy to get subtly wrong at their edges; a path counts only if driving it
    // really ends at the goal.
    private static bool Arrives(CarPose origin, CarPose target, float radius, ReadOnlySpan<float> lengths, ReadOnlySpan<int> turns)
    {
        var pose = origin;
        for (var i = 0; i < 3; i++)
        {
            pose = pose.Advance(lengths[i] * radius, turns[i] / radius);
        }

        var tolerance = 1e-3f * MathF.Max(1f, radius);
        return MathF.Abs(pose.X - target.X) < tolerance + 0.01f
            && MathF.Abs(pose.Z - target.Z) < tolerance + 0.01f
            && Angles.Between(pose.Heading, target.Heading) < 0.01f;
    }

    private static float Mod(float angle)
    {
        var m = angle % TwoPi;
        return m < 0f ? m + TwoPi : m;
    }
}
