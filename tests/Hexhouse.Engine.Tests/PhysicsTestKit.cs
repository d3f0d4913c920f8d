using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Builds a tiny scene in code, runs it in its own runtime, and places boxes and bodies in it.</summary>
sealed class PhysicsTestKit : ISceneSource
{
    public const float Dt = 1f / 60f;
    /// <summary>The tag the kit's game gives its doors.</summary>
    public const string DoorTag = "door";
    readonly Action<Scene> _build;

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public PhysicsWorld Physics => Scene.Physics;

    PhysicsTestKit(Action<Scene> build)
    {
        _build = build;
        Runtime = new Runtime(this, new Application { IsHeadless = true }, AudioSystem.Silent(), seed: 7, new GameDefinition { DoorTag = DoorTag });
        Runtime.LoadScene(0);
    }

    /// <summary>A running scene whose objects <paramref name="build"/> creates.</summary>
    public static PhysicsTestKit Start(Action<Scene> build) => new(build);

    Scene ISceneSource.Build(int index, Runtime runtime)
    {
        var scene = new Scene("t", index);
        _build(scene);
        return scene;
    }

    int ISceneSource.SceneCount => 1;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public static BoxCollider Box(Scene s, string name, Vector3 center, Vector3 size, bool isStatic = true, bool trigger = false, GameObject? parent = null)
    {
        var go = s.Create(name, parent);
        go.IsStatic = isStatic;
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A large floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(Scene s) => Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A character body standing with its feet at <paramref name="feet"/> (the object sits at the capsule's centre).</summary>
    public static CharacterBody Body(Scene s, string name, Vector3 feet)
    {
        var go = s.Create(name);
        var body = go.AddComponent<CharacterBody>();
        go.Transform.Position = feet + new Vector3(0, body.Height / 2, 0);
        return body;
    }

    public static float Feet(CharacterBody b) => b.Transform.Position.Y - b.Height * b.Transform.LossyScale.Y / 2;
}

/// <summary>Walks a character body the way a game's player script does: a set horizontal speed, gravity, a small push into the ground.</summary>
sealed class Walker : Component
{
    public Vector3 Speed;
    public float Gravity = 9.81f;
    public float VerticalSpeed;
    public CharacterBody Body = null!;
    public bool EverGrounded;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (Body.IsGrounded && VerticalSpeed < 0) VerticalSpeed = -1f;
        VerticalSpeed -= Gravity * dt;
        Body.Move(new Vector3(Speed.X * dt, VerticalSpeed * dt, Speed.Z * dt));
        EverGrounded |= Body.IsGrounded;
    }

    public static Walker On(CharacterBody body, Vector3 speed)
    {
        var w = body.GameObject.AddComponent<Walker>();
        w.Body = body;
        w.Speed = speed;
        return w;
    }
}

/// <summary>Writes down every trigger report its object receives.</summary>
sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
}
