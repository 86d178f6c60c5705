namespace Pourway.Platform;

/// <summary>The platform services the game calls; the host fills them in.</summary>
public sealed class EngineServices
{
}
