namespace TavroRunner.Game.Sdks.RemoteConfig;

/// <summary>The result of the remote-configuration service's dependency check; available is the first member.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}
