using System.Reflection;

namespace Pourway.Desktop;

/// <summary>
/// The .NET runtime remembers the answers of type checks (is this object a T?) in one table for the whole
/// process, which starts small and is replaced by one twice as large whenever a slot fills up; the new table
/// (12 KB when it grows to 512 answers) is allocated by whatever thread made the check, and which check fills
/// a slot depends on where the types happen to lie in memory. A chain of blasts makes checks the level never
/// made before, so in some runs one of its frames paid for that growth. This grows the table to its largest
/// size once, on a thread of its own while the window opens, by asking enough different questions of the
/// game's own types; from then on new checks replace old answers and never allocate.
/// </summary>
internal static class CastCacheWarmUp
{
    /// <summary>
    /// Different questions to ask: the runtime's table holds at most 4096 answers, and in a measured run it
    /// reached that size after about 2,200 questions.
    /// </summary>
    public const int Questions = 6000;

    public static void Start() =>
        new Thread(() => Run()) { IsBackground = true, Name = "Pourway cast cache", Priority = ThreadPriority.BelowNormal }.Start();

    /// <summary>Asks up to <see cref="Questions"/> different type checks; returns how many were asked.</summary>
    public static int Run()
    {
        Type[] targets =
        [
            typeof(IDisposable), typeof(IComparable), typeof(IFormattable), typeof(ICloneable),
            typeof(System.Collections.IEnumerable), typeof(System.Collections.IList), typeof(Attribute),
            typeof(Exception), typeof(Delegate), typeof(MarshalByRefObject), typeof(ValueType), typeof(Enum),
            typeof(IAsyncDisposable), typeof(System.Collections.IEqualityComparer), typeof(IServiceProvider),
        ];
        var asked = 0;
        foreach (var assembly in (Assembly[])[typeof(Pourway.Platform.Engine).Assembly, typeof(CastCacheWarmUp).Assembly, typeof(object).Assembly])
        {
            foreach (var source in TypesOf(assembly))
            {
                if (source.IsGenericTypeDefinition || source.IsPointer || source.IsByRef) continue;
                foreach (var target in targets)
                {
                    _ = target.IsAssignableFrom(source);
                    if (++asked >= Questions) return asked;
                }
            }
        }
        return asked;
    }

    // any types serve as questions: those the trimmer removed from a release build are simply not asked
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types that remain are asked about.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.OfType<Type>()]; }
    }
}
