using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Animation;

public sealed partial class Animator
{
    // ---------------------------------------------------------------- animated parameters

    /// <summary>Finds the float parameters the (resolved) clips animate and each state's curve for each of them.</summary>
    private void ResolveCurves(AnimatorController c)
    {
        _curveParameters.Clear();
        var states = c.AllStates;
        for (var i = 0; i < states.Count; i++)
        {
            var curves = _clips[i]?.Curves;
            if (curves is null) continue;
            for (var k = 0; k < curves.Count; k++)
            {
                var pi = FloatIndexQuiet(curves[k].ParameterHash, curves[k].Parameter, "the parameter animated by clip", _clips[i]!.Name);
                if (pi >= 0 && !_curveParameters.Contains(pi)) _curveParameters.Add(pi);
            }
        }
        var n = _curveParameters.Count;
        var length = n == 0 ? 0 : states.Count * n;
        if (_stateCurves.Length != length) _stateCurves = length == 0 ? [] : new ParameterCurve?[length];
        else Array.Clear(_stateCurves);
        if (n == 0) return;
        for (var i = 0; i < states.Count; i++)
        {
            var curves = _clips[i]?.Curves;
            if (curves is null) continue;
            for (var k = 0; k < curves.Count; k++)
            {
                var slot = _curveParameters.IndexOf(c.ParameterIndex(curves[k].ParameterHash));
                if (slot >= 0) _stateCurves[i * n + slot] = curves[k].Curve;
            }
        }
    }

    /// <summary>
    /// Writes every animated parameter: per layer the crossfade blend of its playing states (a state
    /// without the curve counts as the default), each layer that animates it laid over the ones
    /// below by its weight.
    /// </summary>
    private void ApplyCurves()
    {
        var n = _curveParameters.Count;
        var parameters = _controller!.Parameters;
        for (var slot = 0; slot < n; slot++)
        {
            var pi = _curveParameters[slot];
            var fallback = parameters[pi].DefaultFloat;
            var value = fallback;
            for (var li = 0; li < _layers.Length; li++)
            {
                var l = _layers[li];
                if (l.Current is null) continue;
                var w = CurrentWeight(l);
                var curve = _stateCurves[l.Current.Index * n + slot];
                var animates = curve is not null;
                var layerValue = w * (curve is null ? fallback : Sample(curve, l.Current, l.CurrentTime));
                if (l.Next is not null)
                {
                    var nextCurve = _stateCurves[l.Next.Index * n + slot];
                    animates |= nextCurve is not null;
                    layerValue += (1f - w) * (nextCurve is null ? fallback : Sample(nextCurve, l.Next, l.NextTime));
                }
                if (!animates) continue;
                value = li == 0 ? layerValue : value + (layerValue - value) * l.Weight;
            }
            _values[pi].Float = value;
        }
    }

    private float Sample(ParameterCurve curve, AnimatorState state, float time)
    {
        var loop = _clips[state.Index]?.Loop ?? false;
        var t = loop ? time - MathF.Floor(time) : Math.Clamp(time, 0f, 1f);
        try
        {
            return curve(t);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Parameter curve of {state.FullPath} on {SceneObject.Name}");
            return 0f;
        }
    }

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(int id) => _controller is not null && _controller.ParameterIndex(id) >= 0;

    /// <summary>The kind of a parameter, or null when the controller has none with that id.</summary>
    public AnimatorControllerParameterType? GetParameterType(int id)
    {
        var i = _controller?.ParameterIndex(id) ?? -1;
        return i < 0 ? null : _controller!.Parameters[i].Type;
    }

    public float GetFloat(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : _values[i].Float;
    }

    public void SetFloat(int id, float value)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _values[i].Float = value;
    }

    /// <summary>
    /// Moves a float toward <paramref name="value"/> by an exponential approach: each step covers
    /// deltaTime ÷ (dampTime + deltaTime) of the remaining distance, so the value is about 63 %
    /// of the way after <paramref name="dampTime"/> seconds and 95 % after three times it, whatever
    /// the frame rate. A damp time of 0 or less sets the value at once; a step of 0 changes nothing.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var i = Index(id, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f)
        {
            _values[i].Float = value;
            return;
        }
        if (!(deltaTime > 0f)) return;
        var current = _values[i].Float;
        _values[i].Float = current + (value - current) * (deltaTime / (dampTime + deltaTime));
    }

    public int GetInteger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : _values[i].Int;
    }

    public void SetInteger(int id, int value)
    {
        var i = Index(id, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i].Int = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Bool);
        return i >= 0 && _values[i].Bool;
    }

    public void SetBool(int id, bool value)
    {
        var i = Index(id, AnimatorControllerParameterType.Bool);
        if (i >= 0) _values[i].Bool = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = true;
    }

    public void ResetTrigger(int id)
    {
        var i = Index(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = false;
    }

    public float GetFloat(string name) => GetFloat(AnimatorHash.Of(name));

    public void SetFloat(string name, float value) => SetFloat(AnimatorHash.Of(name), value);

    public int GetInteger(string name) => GetInteger(AnimatorHash.Of(name));

    public void SetInteger(string name, int value) => SetInteger(AnimatorHash.Of(name), value);

    public bool GetBool(string name) => GetBool(AnimatorHash.Of(name));

    public void SetBool(string name, bool value) => SetBool(AnimatorHash.Of(name), value);

    public void SetTrigger(string name) => SetTrigger(AnimatorHash.Of(name));

    public void ResetTrigger(string name) => ResetTrigger(AnimatorHash.Of(name));

    /// <summary>Index of a parameter of the wanted kind (a bool read may also look at a trigger); logs once per id when there is none.</summary>
    private int Index(int id, AnimatorControllerParameterType kind)
    {
        var c = _controller;
        var i = c?.ParameterIndex(id) ?? -1;
        if (i >= 0)
        {
            var actual = c!.Parameters[i].Type;
            if (actual == kind || (kind == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger)) return i;
        }
        if ((_reportedParameters ??= []).Add(id))
        {
            var where = $"{c?.Name ?? "Animator without a controller"} on {(IsAlive ? SceneObject.Name : "?")}";
            Log.Error(i < 0
                ? $"{where} has no parameter with id {id} (wanted a {kind})"
                : $"{where}: parameter {c!.Parameters[i].Name} is a {c.Parameters[i].Type}, not a {kind}");
        }
        return -1;
    }

    /// <summary>Index of a float parameter a graph piece names (resolved when a controller is assigned); a bad name logs one line.</summary>
    private int FloatIndexQuiet(int id, string? name, string use, string owner)
    {
        var i = _controller!.ParameterIndex(id);
        if (i >= 0 && _controller.Parameters[i].Type == AnimatorControllerParameterType.Float) return i;
        if ((_reportedParameters ??= []).Add(id))
        {
            Log.Error($"Animator controller {_controller.Name}: {use} {owner}, {name}, is not one of its float parameters");
        }
        return -1;
    }
}
