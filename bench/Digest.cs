/*
 * Runs the fully built farm for the given time, prints its counters, then walks the scene tree
 * from each root and folds the objects into one 64-bit hash. Walk and the Mix overloads pass the
 * hash along by reference, so the result depends on the order in which roots and children are
 * visited.
 */
using System.Globalization;
using EggFarm.Game;
using EggFarm.Platform;

namespace EggFarm.Bench;

/// <summary>
/// The fully built farm's figures after some game seconds, and a hash of every scene object's
/// shown state and placement bit for bit: two builds that print the same lines ran the same game.
/// </summary>
internal static class Digest
{
    public static int Run(double seconds, int chicks)
    {
        var saveDir = Path.Combine(Path.GetTempPath(), "eggfarm-bench-" + Guid.NewGuid().ToString("N"));
        using (var engine = Program.NewEngine(saveDir))
        {
            var gm = Program.FullFarm(engine, chicks);
            engine.Run(seconds, Program.Frame);
            var data = gm.playerData;
            // Sorted by status, so the line does not depend on which chick is met first; a status
            // no chick has is left out.
            var statuses = gm.DictionaryListAllPassengers.Values.SelectMany(l => l)
                .GroupBy(p => p.statusPassenger_).OrderBy(g => g.Key)
                .Select(g => $"{g.Key}={g.Count()}");
            Console.WriteLine($"frames: {engine.FrameCount}, game seconds: {engine.Time.GameSeconds.ToString("R", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"money: {gm.BigIntegerForBlackboard_.Value}, diamonds: {gm.BigIntegerForBlackboardDiamond_.Value}, eggs in store: {data.AllEggInTray}, eggs sold: {data.AllEggConsume}");
            Console.WriteLine($"chickens in barns: {string.Join(' ', gm.DictionaryAllBarns.Values.Select(r => r.CurrentAmount))}");
            Console.WriteLine($"chicks: {string.Join(' ', statuses)}");
            ulong hash = 14695981039346656037UL;
            int objects = 0;
            foreach (var root in engine.Roots) Walk(root, ref hash, ref objects);
            Console.WriteLine($"scene: {objects} objects, hash {hash:x16}");
            Console.WriteLine($"engine errors: {engine.ErrorCount}");
            foreach (var e in engine.Errors.Take(3)) Console.WriteLine($"  {e.Where}: {e.Exception.Message}");
        }
        try { Directory.Delete(saveDir, true); } catch (IOException) { }
        return 0;
    }

    private static void Walk(SceneObject o, ref ulong hash, ref int objects)
    {
        objects++;
        var p = o.Placement;
        // Only the name's length is mixed in, so a new name of equal length leaves the hash
        // unchanged.
        Mix(ref hash, (uint)o.Name.Length);
        Mix(ref hash, o.IsShown ? 1u : 0u);
        Mix(ref hash, p.LocalPosition);
        Mix(ref hash, p.LocalScale);
        Mix(ref hash, p.LocalAngles);
        // The child count separates trees that list the same objects in the same order but nest
        // them differently.
        Mix(ref hash, (uint)p.ChildCount);
        for (int i = 0; i < p.ChildCount; i++) Walk(p.ChildAt(i).Owner, ref hash, ref objects);
    }

    /// <summary>
    /// Mixes raw bits with no tolerance: 0 and -0, equal as floats, change the hash differently.
    /// </summary>
    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.X));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.Y));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.Z));
    }

    /// <summary>
    /// Multiplying after each xor makes the order of values count. The product has to wrap, as C#
    /// does by default; checked arithmetic would throw.
    /// </summary>
    private static void Mix(ref ulong hash, uint value)
    {
        hash = (hash ^ value) * 1099511628211UL;
    }
}
