using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace IronConvoy.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over one fixed step (mass matters).</summary>
    Force,

    /// <summary>Metres per second squared over one fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,

    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a moving body. Colliders on this object and on its children (down to the next Rigidbody)
/// form one compound body. A dynamic body is moved by the solver and writes its pose to the transform after each
/// step; a kinematic body follows its transform (code moves it) and pushes dynamic bodies out of its way.
/// Do not nest a dynamic body under another moving body: the parent's motion would teleport it.
/// </summary>
/// <remarks>The body turns about its object's origin; off-centre shapes shift its inertia, not that pivot.</remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuous;

    // A copy of a moving object starts at rest with a body of its own.
    [NonCloned] private Vector3 _velocity;
    [NonCloned] private Vector3 _angularVelocity;
    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal RigidBody? Body;
    [NonCloned] internal List<Collider>? Attached;
    [NonCloned] internal int ListIndex = -1;
    [NonCloned] internal int SyncedVersion;
    [NonCloned] internal bool Driving;
    [NonCloned] internal Action<Arbiter>? BeginCollideHandler;

    /// <summary>Mass in kilograms (above 0).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a body's mass must be above 0");
            }
            _mass = value;
            UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body follows its transform instead of forces and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                Driving = false;
                SyncedVersion = Transform.WorldVersion;
                UpdateMass();
            }
        }
    }

    /// <summary>Linear drag per second: the speed falls by about this fraction each second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Sweeps fast bodies (shells) so they do not pass through thin walls between steps; costs more.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null)
            {
                Body.EnableCcd = value;
            }
        }
    }

    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null)
            {
                Body.Velocity = value;
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>The body's pose in the physics world (the transform's after each step for a dynamic body).</summary>
    public Vector3 Position => Body != null ? Body.Position : Transform.Position;

    public Quaternion Rotation => Body != null ? Body.Orientation : Transform.Rotation;

    /// <summary>A body at rest sleeps until something touches it or a force wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force to the centre of the body (for one fixed step with Force and Acceleration).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic)
        {
            return;
        }
        JVector impulse = ToImpulse(force, mode);
        Body.ApplyImpulse(impulse);
    }

    /// <summary>Adds a force at a world-space point: off the centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic)
        {
            return;
        }
        JVector impulse = ToImpulse(force, mode);
        JVector at = position;
        Body.ApplyImpulse(impulse, at);
    }

    /// <summary>Adds a world-space torque (for one fixed step with Force and Acceleration).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic)
        {
            return;
        }
        float dt = Clock.FixedStep;
        JVector angular = torque;
        JVector delta = mode switch
        {
            ForceMode.Force => JVector.Transform(angular * dt, Body.Data.InverseInertiaWorld),
            ForceMode.Impulse => JVector.Transform(angular, Body.Data.InverseInertiaWorld),
            ForceMode.Acceleration => angular * dt,
            _ => angular,
        };
        Body.AngularVelocity += delta;
        Body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> by the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private JVector ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Clock.FixedStep;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (_mass * dt),
            ForceMode.Impulse => v,
            _ => v * _mass,
        };
    }

    internal void UpdateMass()
    {
        if (Body != null && !_isKinematic)
        {
            Body.SetMassInertia(_mass);
        }
    }

    internal void ApplyDamping()
    {
        if (Body == null)
        {
            return;
        }
        // The library damps per step by a factor; per-second drag times the step gives the same decay.
        float dt = Clock.FixedStep;
        Body.Damping = (MathF.Min(1f, _drag * dt), MathF.Min(1f, _angularDrag * dt));
    }

    /// <summary>Called by the world once the body exists, to give it the settings made before.</summary>
    internal void ConfigureBody(RigidBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _continuous;
        ApplyDamping();
        UpdateMass();
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    internal void ReleaseBody()
    {
        if (Body != null && Body.MotionType != MotionType.Static)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        Body = null;
        Driving = false;
    }

    /// <summary>Counts as the owner of colliders below it: enabled, not destroyed, on an active object.</summary>
    internal bool CountsAsOwner => !IsDestroyed && Enabled && OwnerField != null && OwnerField.ActiveInHierarchy;

    protected override void OnEnable()
    {
        World = SceneObject.Host.Physics as PhysicsWorld;
        World?.RegisterBody(this);
    }

    protected override void OnDisable()
    {
        World?.UnregisterBody(this);
    }
}
