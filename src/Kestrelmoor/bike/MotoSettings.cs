using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>The bike's moving parts, as set up in its template.</summary>
[Serializable]
public sealed class MotoGeometry
{
    public GameObject? handles;
    public GameObject? fVisualWheel;
    public GameObject? fPhysicsWheel;
    public GameObject? rPhysicsWheel;
    public GameObject? secondaryFVisualWheel;
    public GameObject? secondaryFPhysicsWheel;
}

/// <summary>Engine and gearbox tuning, plus the gear state the engine sound reads.</summary>
[Serializable]
public sealed class EngineSettings
{
    public int numOfGears;
    public float torque;
    public AnimationCurve? accelerationCurve;
    public float topSpeed;
    public float reversingSpeed;
    public int currentGear;
    public float gearRatio;
}

[Serializable]
public sealed class WheelFrictionSettings
{
    public PhysicMaterial? fPhysicMaterial;
    public PhysicMaterial? rPhysicMaterial;
    /// <summary>x = static, y = dynamic friction of the front wheel.</summary>
    public Vector2 fFriction;
    public Vector2 rFriction;
}

[Serializable]
public sealed class AirTimeSettings
{
    public bool freestyle;
    public float airTimeRotationSensitivity;
    public float heightThreshold;
    public float groundSnapSensitivity;
}
