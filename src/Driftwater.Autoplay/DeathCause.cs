namespace Driftwater.Game.Autoplay;

/// <summary>What ended a life, as the autopilot saw it.</summary>
public enum DeathCause
{
    /// <summary>A bomb touched without a boost.</summary>
    Bomb,

    /// <summary>Carried over the weir at the bottom of the channel.</summary>
    RecycleArea,

    /// <summary>Sucked into a whirlpool's eye.</summary>
    Whirlpool,

    /// <summary>Anything else.</summary>
    Other,
}
