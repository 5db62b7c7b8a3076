/*
 * Writes a JSON template to a temporary file, loads it as a prototype and clones that into a
 * running physics scene. After sixty steps it checks that the settings reached the clone's bodies,
 * colliders and joints, and that the joints act on them. The prototype is only a source for
 * cloning: its own Rigidbody must still have no physics body at the end.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class PhysicsTemplateTests
{
    /// <summary>
    /// In connectedBody, "@" stands for the root of the template, so the hinge in Wheel must end up
    /// tied to Axle's own Rigidbody. Axle is kinematic, so the motor and the steering turn the
    /// children and cannot push the root away.
    /// </summary>
    private const string Axle = """
    {
      "name": "Axle",
      "components": [
        { "type": "Rigidbody", "mass": 50, "isKinematic": true, "useGravity": false, "maxAngularVelocity": 100 },
        { "type": "BoxCollider", "size": [2, 0.2, 0.2], "friction": 0.9 }
      ],
      "children": [
        {
          "name": "Wheel", "position": [1.2, 0, 0], "rotation": [0, 90, 0], "layer": 8,
          "components": [
            { "type": "CylinderCollider", "radius": 0.3, "height": 0.2 },
            { "type": "Rigidbody", "mass": 5, "useGravity": false, "angularDrag": 0, "velocity": [0, 0, 0] },
            { "type": "HingeJoint", "connectedBody": "@", "axis": [0, 0, 1], "useMotor": true,
              "motor": { "targetVelocity": 6, "force": 40, "freeSpin": false } }
          ]
        },
        {
          "name": "Hub", "position": [-1.2, 0, 0],
          "components": [
            { "type": "Rigidbody", "mass": 5, "useGravity": false },
            { "type": "SteeringJoint", "connectedBody": "@", "axis": [0, 1, 0],
              "lowAngularLimit": { "limit": 15, "bounciness": 0.1, "contactDistance": 2 },
              "highAngularLimit": { "limit": 15, "bounciness": 0.1, "contactDistance": 2 } },
            { "type": "SphereCollider", "radius": 0.2, "isTrigger": true }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void TemplateSettingsBuildTheBodiesShapesAndJoints()
    {
        var file = Path.Combine(Path.GetTempPath(), "axle-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, Axle);
        try
        {
            var proto = TemplateLoader.LoadTemplate(file);
            GameObject axle = null;
            // Cloning happens inside the start callback, so the bodies and joints exist before the
            // first of the sixty steps.
            var host = PhysicsScene.Start(() => axle = EngineObject.Instantiate(proto, new Vector3(0, 5, 0), Quaternion.Identity));
            host.Steps(60);

            var body = axle.GetComponent<Rigidbody>();
            Assert.True(body.isKinematic);
            Assert.Equal(50f, body.mass);
            Assert.Equal(0.9f, axle.GetComponent<BoxCollider>().friction);
            Assert.Equal(new Vector3(0, 5, 0), body.position); // kinematic, gravity off: it stays put

            var hinge = axle.transform.Find("Wheel").GetComponent<HingeJoint>();
            Assert.Equal(body, hinge.connectedBody);
            Assert.Equal(6f, hinge.velocity, 1);               // the motor has spun the wheel up
            Assert.Equal(8, hinge.gameObject.layer);
            Assert.Equal(100f, body.maxAngularVelocity);

            var steer = axle.transform.Find("Hub").GetComponent<SteeringJoint>();
            Assert.Equal(0.1f, steer.lowAngularLimit.bounciness);
            // Both limits are 15, which leaves the joint a single permitted angle and forces the
            // hub to turn there.
            Assert.Equal(15f, steer.angle, 1);                 // turned to its limits, counted from the pose it was built in
            Assert.True(steer.GetComponent<SphereCollider>().isTrigger);
            // The collider must attach to the Rigidbody on its own object, although the parent has
            // one too.
            Assert.Equal(steer.GetComponent<Rigidbody>(), steer.GetComponent<SphereCollider>().attachedRigidbody);

            // The prototype itself never joined a world.
            Assert.Null(proto.GetComponent<Rigidbody>().body);
        }
        finally { File.Delete(file); }
    }
}
