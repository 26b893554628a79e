/*
 * Gathers forces and velocity changes between physics steps and turns them into motion of the
 * object's transform. AddForce and AddTorque either queue into _force and _torque or change the
 * velocities at once; Physics.Step then calls Integrate, which uses up the queue. The enable hook
 * registers the body for stepping, and the disable and destroy hooks take it out again.
 */
namespace Engine;

/// <summary>
/// A body moved by the physics step: gravity, forces and velocity are integrated by <see cref="Physics.Simulate"/>
/// (explicit Euler with linear drag). Bodies do not collide with each other.
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 _velocity;
    Vector3 _angularVelocity;
    float _mass = 1f;
    [NonSerialized] Vector3 _force;
    [NonSerialized] Vector3 _torque;
    [NonSerialized] internal int _physicsIndex = -1;

    public Vector3 velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool detectCollisions { get; set; } = true;

    public float mass
    {
        get => _mass;
        // Keeps the mass above zero because forces are divided by it; zero, negative and NaN
        // values all become 1e-7.
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void MovePosition(Vector3 position) => transform.position = position;
    public void MoveRotation(Quaternion rot) => transform.rotation = rot;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // Force and Acceleration wait for the next step, Impulse and VelocityChange act now. With
        // mass 2 and a force of 10, Force yields an acceleration of 5, Acceleration stores 20 and
        // yields 10, Impulse adds 5 to the velocity and VelocityChange adds 10.
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: _angularVelocity += torque / _mass; break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
    }

    public void Sleep() { _velocity = Vector3.zero; _angularVelocity = Vector3.zero; }
    public void WakeUp() { }

    internal void Integrate(float step, Vector3 gravity)
    {
        // Queued forces are dropped so that they do not burst out once the body stops being
        // kinematic.
        if (isKinematic) { _force = _torque = Vector3.zero; return; }
        var accel = _force / _mass;
        if (useGravity) accel += gravity;
        _velocity += accel * step;
        // For positive drag the factor stays between 0 and 1, so a long step slows the body but
        // cannot reverse it.
        if (drag > 0f) _velocity *= 1f / (1f + drag * step);
        _angularVelocity += _torque / _mass * step;
        if (angularDrag > 0f) _angularVelocity *= 1f / (1f + angularDrag * step);
        _force = _torque = Vector3.zero;

        var t = transform;
        // Uses the velocity just updated: from rest without drag, gravity of -9.81 and a step of
        // 0.02 give -0.1962 and a move of -0.003924.
        if (_velocity.sqrMagnitude > 0f) t.position += _velocity * step;
        float w = _angularVelocity.magnitude;
        // The test on w avoids a division by zero when finding the axis. Multiplying on the left
        // turns the body about world axes.
        if (w > 0f) t.rotation = Quaternion.AngleAxis(w * step * Mathf.Rad2Deg, _angularVelocity / w) * t.rotation;
    }

    internal override void OnEngineEnable() => Physics.Register(this);
    internal override void OnEngineDisable() => Physics.Unregister(this);
    internal override void OnEngineDestroy() => Physics.Unregister(this);
}
