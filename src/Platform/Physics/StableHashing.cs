using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// Pins the process-wide seed of <see cref="HashCode"/> before anything hashes with it.
/// </summary>
/// <remarks>
/// The physics library files its broad-phase pairs in a hash set keyed by <see cref="HashCode.Combine{T1,T2}"/>,
/// and walks that set to build its contacts: with the runtime's random per-process seed, two runs of the
/// same script solve the same contacts in a different order, and a pile of crates settles a little
/// differently each time. With one fixed seed the order, and so every run, repeats exactly.
/// </remarks>
internal static class StableHashing
{
    private const uint Seed = 0x9E3779B9u;

    /// <summary>False when this runtime keeps its seed elsewhere (runs may then differ from one another).</summary>
    public static bool Pinned { get; private set; }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "must run before the first hash of the process")]
    internal static void Pin()
    {
        if (Pinned) return;
        try
        {
            var field = typeof(HashCode).GetField("s_seed", BindingFlags.Static | BindingFlags.NonPublic);
            if (field == null || field.FieldType != typeof(uint)) return;
            // A read-only static cannot be set through reflection once its type is initialised; a store
            // through its address can.
            var store = new DynamicMethod("PinHashSeed", null, [typeof(uint)], typeof(HashCode).Module, skipVisibility: true);
            var il = store.GetILGenerator();
            il.Emit(OpCodes.Ldsflda, field);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stind_I4);
            il.Emit(OpCodes.Ret);
            store.CreateDelegate<Action<uint>>()(Seed);
            Pinned = HashCode.Combine(1, 2) == HashCode.Combine(1, 2);
        }
        catch (Exception e) when (e is MemberAccessException or InvalidOperationException or NotSupportedException or InvalidProgramException)
        {
            Pinned = false;
        }
    }
}
