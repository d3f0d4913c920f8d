using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Makes the box colliders of its object and of everything below it stand in the navigation grid's way as
/// they stand now: a locked door, a car, a lid or a cabinet door swung open. Things that move are not
/// baked into the grid, so without this an agent's path runs through them. Each frame it looks whether
/// any of its boxes moved, turned, or was switched on or off, and only then lays them down again, which
/// touches only the cells they covered and cover. Switched off or inactive, it takes them off the grid.
/// </summary>
public sealed class NavObstacle : Component, IEngineStepper
{
    BoxCollider[] _boxes = [];
    // What each box stood as when last laid: world centre, rotation, size, and whether it counted.
    Vector3[] _at = [];
    Quaternion[] _turn = [];
    Vector3[] _size = [];
    bool[] _on = [];
    int _id = -1;
    NavGrid? _grid;
    bool _laid;

    public override void Start()
    {
        var list = new List<BoxCollider>();
        foreach (var bc in GameObject.GetComponentsInChildren<BoxCollider>())
            if (!bc.IsTrigger) list.Add(bc);
        _boxes = list.ToArray();
        _at = new Vector3[_boxes.Length];
        _turn = new Quaternion[_boxes.Length];
        _size = new Vector3[_boxes.Length];
        _on = new bool[_boxes.Length];
    }

    public void Step(Runtime rt)
    {
        var scene = GameObject.Scene;
        if (scene == null || !Started) return;
        if (!IsActiveAndEnabled)
        {
            if (_laid) Lift();
            return;
        }
        var grid = scene.Navigation;
        if (!ReferenceEquals(grid, _grid))
        {
            _grid = grid;
            _id = grid.AddObstacle();
            _laid = false;
        }
        if (_laid && !Moved()) return;
        Remember();
        grid.SetObstacle(_id, _boxes);
        _laid = true;
    }

    protected internal override void OnDisabled() => Lift();
    protected internal override void OnDeactivated() => Lift();

    void Lift()
    {
        if (_grid != null && _id >= 0 && _laid) _grid.SetObstacle(_id, []);
        _laid = false;
    }

    bool Moved()
    {
        for (int i = 0; i < _boxes.Length; i++)
        {
            var b = _boxes[i];
            bool on = b.IsActiveAndEnabled;
            if (on != _on[i]) return true;
            if (!on) continue;
            var t = b.Transform;
            if (t.Position != _at[i] || t.Rotation != _turn[i] || b.Size * t.LossyScale != _size[i]) return true;
        }
        return false;
    }

    void Remember()
    {
        for (int i = 0; i < _boxes.Length; i++)
        {
            var b = _boxes[i];
            var t = b.Transform;
            _on[i] = b.IsActiveAndEnabled;
            _at[i] = t.Position;
            _turn[i] = t.Rotation;
            _size[i] = b.Size * t.LossyScale;
        }
    }
}
