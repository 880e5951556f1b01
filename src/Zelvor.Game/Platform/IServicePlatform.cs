namespace Zelvor.Game.Platform;

/// <summary>Outcome of the service platform's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableUpdating, UnavailableOther }

/// <summary>The platform that carries the analytics service and the remote configuration.</summary>
public interface IServicePlatform
{
    /// <summary>Checks that the platform can be used; may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>Handle of the platform's default app instance (only meaningful once the check succeeded).</summary>
    object DefaultApp { get; }

    /// <summary>The identifier the game reports as its user: an install identifier, never a hardware one.</summary>
    string DeviceUniqueIdentifier { get; }
}
