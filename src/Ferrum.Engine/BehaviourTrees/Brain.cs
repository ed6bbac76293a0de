using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// The decision maker of one bot: a memory of named variables, a body (the bot's scene object),
/// a motor that moves the body, visual sensors and a behaviour tree. The tree is ticked once per
/// frame in the brain's every-frame hook (the update phase), framed by the motor's
/// <see cref="Motor.UpdateMotionTransforms"/> and <see cref="Motor.ApplyMotionTransforms"/>.
/// Disabling the brain abandons the running nodes.
/// </summary>
public sealed class Brain : Behaviour
{
    private readonly List<VisualSensor> _sensors = [];
    private SceneObject? _body;
    private Motor _motor = new();
    private Tree? _tree;
    private Node? _root;
    private bool _bodyBound;

    public Memory Memory { get; } = new();

    /// <summary>The scene object the brain acts through: its own object unless set.</summary>
    public SceneObject Body
    {
        get => _body ?? SceneObject;
        set
        {
            _body = value;
            if (_bodyBound) _motor.InitBody(Body);
        }
    }

    /// <summary>The motor moving the body (a do-nothing base motor unless set).</summary>
    public Motor Motor
    {
        get => _motor;
        set
        {
            if (value is null)
            {
                Log.Error($"{SceneObject.Name}: a brain needs a motor; keeping the current one");
                return;
            }
            _motor.Brain = null;
            _motor = value;
            _motor.Brain = this;
            if (_bodyBound) _motor.InitBody(Body);
        }
    }

    /// <summary>The tree definition; setting it gives this brain its own fresh nodes.</summary>
    public Tree? Tree
    {
        get => _tree;
        set
        {
            _tree = value;
            Root = value?.Instantiate();
        }
    }

    /// <summary>The root node this brain ticks (set directly for hand-made nodes).</summary>
    public Node? Root
    {
        get => _root;
        set
        {
            if (_root is not null && _root != value) _root.Abort(this);
            _root = value;
        }
    }

    /// <summary>What the root reported on the last tick.</summary>
    public NodeStatus LastStatus { get; private set; } = NodeStatus.Failure;

    /// <summary>Number of ticks run so far.</summary>
    public int TickCount { get; private set; }

    public IReadOnlyList<VisualSensor> Sensors => _sensors;

    /// <summary>Game time of the brain's world (what timers count in).</summary>
    public float Time => World.Clock.Time;

    public Rng Random => World.Random;

    /// <summary>Adds a sensor, replacing one of the same name.</summary>
    public VisualSensor AddSensor(VisualSensor sensor)
    {
        for (var i = 0; i < _sensors.Count; i++)
        {
            if (_sensors[i].Name != sensor.Name) continue;
            _sensors[i].Brain = null;
            _sensors.RemoveAt(i);
            break;
        }
        sensor.Brain = this;
        _sensors.Add(sensor);
        return sensor;
    }

    public VisualSensor? GetSensor(string name)
    {
        for (var i = 0; i < _sensors.Count; i++)
        {
            if (_sensors[i].Name == name) return _sensors[i];
        }
        return null;
    }

    protected override void OnCreate() => BindBody();

    protected override void OnUpdate() => Tick(World.Clock.DeltaTime);

    protected override void OnDisable() => _root?.Abort(this);

    /// <summary>Runs one tick of the tree now (the frame loop calls this once per frame).</summary>
    public NodeStatus Tick(float deltaTime)
    {
        if (!_bodyBound) BindBody();
        TickCount++;
        _motor.UpdateMotionTransforms(deltaTime);
        LastStatus = _root?.Tick(this) ?? NodeStatus.Failure;
        _motor.ApplyMotionTransforms(deltaTime);
        return LastStatus;
    }

    private void BindBody()
    {
        _bodyBound = true;
        _motor.Brain = this;
        _motor.InitBody(Body);
    }
}
