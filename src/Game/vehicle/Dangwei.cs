using Engine;

namespace Game;

/// <summary>One gear: a target speed and a force. A plain record that the car creates; never attached to an object.</summary>
public class Dangwei : MyBase
{
    public float Speed;
    public float Force;

    public Dangwei() { }

    public Dangwei(float speed, float force)
    {
        Speed = speed;
        Force = force;
    }

    public JointMotor getMotor() => new JointMotor { targetVelocity = Speed, force = Force, freeSpin = false };
}
