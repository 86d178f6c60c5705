namespace Pourway.Desktop;

/// <summary>What the machine offers for showing frames, found once after the window opens.</summary>
/// <param name="Bulk">The driver takes the vertex shader that the kept frame is drawn through.</param>
/// <param name="SubBuffer">Part of a frame can be copied to the window (software renderer, GLX_MESA_copy_sub_buffer).</param>
/// <param name="Put">Boxes can be put into the window through shared memory.</param>
internal readonly record struct PresentOffer(bool Bulk, bool SubBuffer, string SubBufferWhy, bool Put, string PutWhy);

/// <summary>The way chosen, why, and when a way asked for cannot run here, the line that says so.</summary>
internal readonly record struct PresentDecision(PresentPath Path, string Why, string? Refusal);

/// <summary>
/// Chooses how frames reach the window, once at start: the best way the machine can run, unless one is asked
/// for (<c>--present</c>, or the environment variable <see cref="EnvironmentVariable"/>); a way asked for that
/// cannot run here is refused out loud and the best way that can takes its place.
/// </summary>
internal static class PresenterChoice
{
    public const string EnvironmentVariable = "POURWAY_PRESENT";

    /// <summary>The names the option and the environment variable take ("auto": the best the machine can run).</summary>
    public const string Names = "auto, shared-memory, sub-buffer, swap, direct";

    public static string Name(PresentPath path) => path switch
    {
        PresentPath.SharedMemory => "shared-memory",
        PresentPath.SubBuffer => "sub-buffer",
        PresentPath.Swap => "swap",
        _ => "direct",
    };

    /// <summary>Reads a way's name; "auto" is null (nothing forced). False for any other text.</summary>
    public static bool TryParse(string text, out PresentPath? path)
    {
        path = null;
        switch (text)
        {
            case "auto": return true;
            case "shared-memory": path = PresentPath.SharedMemory; return true;
            case "sub-buffer": path = PresentPath.SubBuffer; return true;
            case "swap": path = PresentPath.Swap; return true;
            case "direct": path = PresentPath.Direct; return true;
            default: return false;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot run with <paramref name="offer"/>, or null when it can.</summary>
    public static string? Missing(PresentPath path, in PresentOffer offer)
    {
        if (path == PresentPath.Direct) return null;
        if (!offer.Bulk) return "the driver will not take the vertex shader, without which there is no kept frame";
        if (path == PresentPath.Swap) return null;
        if (!offer.SubBuffer) return offer.SubBufferWhy;
        if (path == PresentPath.SubBuffer) return null;
        return offer.Put ? null : offer.PutWhy;
    }

    /// <summary>The way to take: the one asked for when it can run, else the best that can.</summary>
    public static PresentDecision Decide(PresentPath? asked, string askedBy, in PresentOffer offer)
    {
        string? refusal = null;
        if (asked is { } wanted)
        {
            if (Missing(wanted, offer) is not { } missing) return new(wanted, $"{askedBy} asks for it", null);
            refusal = $"{Name(wanted)} (asked for by {askedBy}) cannot run here: {missing}";
        }
        var best = PresentPath.SharedMemory;
        while (Missing(best, offer) is not null) best++;
        var why = best switch
        {
            PresentPath.SharedMemory => $"boxes can be put into the window ({offer.PutWhy}; {offer.SubBufferWhy})",
            PresentPath.SubBuffer => $"part of a frame can be shown ({offer.SubBufferWhy}) but not put through shared memory ({offer.PutWhy})",
            PresentPath.Swap => $"frames cannot be shown in part ({offer.SubBufferWhy})",
            _ => Missing(PresentPath.Swap, offer)!,
        };
        return new(best, why, refusal is null ? null : $"{refusal}; {Name(best)} instead");
    }

    /// <summary>
    /// Finds what the machine offers (with the window's context current) and makes the presenter for the way
    /// asked for (<paramref name="option"/>, else <paramref name="environment"/>) or the best one. Says which
    /// and why on <paramref name="log"/>; a refusal goes to <paramref name="errors"/>.
    /// </summary>
    public static Presenter Open(PresentPath? option, string? environment, bool bulk, RaylibInternals raylib, TextWriter log, TextWriter errors)
    {
        var (asked, askedBy) = (option, "--present");
        if (asked is null && !string.IsNullOrEmpty(environment))
        {
            askedBy = EnvironmentVariable;
            if (!TryParse(environment, out asked))
                errors.WriteLine($"pourway: present: {EnvironmentVariable}='{environment}' is not one of {Names}; choosing as for auto");
        }
        var copy = CopySubBuffer.Find();
        var put = SharedMemoryPut.Find(copy, raylib);
        var decision = Decide(asked, askedBy, new PresentOffer(bulk, copy.IsAvailable, copy.Why, put.IsAvailable, put.Why));
        if (decision.Refusal is { } refusal) errors.WriteLine($"pourway: present: {refusal}");
        log.WriteLine($"pourway: present: {Name(decision.Path)} because {decision.Why}");
        // where the software renderer draws the window, the kept frame takes its byte order
        var byteOrder = copy.IsAvailable;
        if (decision.Path != PresentPath.SharedMemory) put.Dispose();
        return decision.Path switch
        {
            PresentPath.SharedMemory => new SharedMemoryPresenter(put, new SubBufferPresenter(copy, new KeptFrame(byteOrder)), errors),
            PresentPath.SubBuffer => new SubBufferPresenter(copy, new KeptFrame(byteOrder)),
            PresentPath.Swap => new SwapPresenter(byteOrder),
            _ => new DirectPresenter(),
        };
    }
}
