namespace Vexmoor.Platform;

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over one physics step.</summary>
    Force,

    /// <summary>A force per unit of mass (an acceleration) over one physics step.</summary>
    Acceleration,

    /// <summary>An instantaneous impulse in newton-seconds.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange,
}
