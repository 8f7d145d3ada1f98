using TavroRunner.Simulation.Report;

namespace TavroRunner.Simulation.Rules;

/// <summary>The rules a simulation's runs were played by, as the gameplay scene held them once any changes were made.</summary>
/// <param name="Shares">Each spawner entry's share of the unit interval of spawn rolls.</param>
/// <param name="StartSpeed">World speed a run and a revived run start at, in units per second.</param>
/// <param name="SpeedGainPerSecond">Speed gained per second of running.</param>
/// <param name="MaxSpeed">Where the speed stops rising.</param>
public sealed record GameRules(SpawnShares Shares, double StartSpeed, double SpeedGainPerSecond, double MaxSpeed)
{
    /// <summary>Seconds of one life (from a start or a revive) spent at speeds from <paramref name="low"/> up to <paramref name="high"/>.</summary>
    public double SecondsAtSpeed(double lifeSeconds, double low, double high)
    {
        if (SpeedGainPerSecond <= 0 || MaxSpeed <= StartSpeed)
        {
            var speed = SpeedGainPerSecond <= 0 ? StartSpeed : Math.Min(StartSpeed, MaxSpeed);
            return speed >= low && speed < high ? lifeSeconds : 0;
        }

        var topAt = (MaxSpeed - StartSpeed) / SpeedGainPerSecond;
        double At(double v) => Math.Clamp((v - StartSpeed) / SpeedGainPerSecond, 0, topAt);
        var ramp = Math.Max(0, Math.Min(lifeSeconds, At(high)) - Math.Min(lifeSeconds, At(low)));
        // At the top the speed holds, so the rest of the life belongs to the bin that holds the top speed.
        var top = MaxSpeed >= low && MaxSpeed < high ? Math.Max(0, lifeSeconds - topAt) : 0;
        return ramp + top;
    }
}
