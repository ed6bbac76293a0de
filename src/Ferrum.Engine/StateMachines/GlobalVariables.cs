using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// The global variables of the state-machine runtime, one set per world. Content defines them at
/// start-up; code reads and writes them by name, and action variables bind to them with
/// <c>FsmString.Global(name)</c> and friends. Using a name that was never defined logs one clear
/// error and fails (the write is dropped, the read gives the type's default).
/// </summary>
public sealed class GlobalVariables
{
    private readonly Dictionary<string, FsmVariable> _variables = new(StringComparer.Ordinal);

    /// <summary>Every defined global variable.</summary>
    public IReadOnlyCollection<FsmVariable> All => _variables.Values;

    public bool IsDefined(string name) => _variables.ContainsKey(name);

    /// <summary>Defines (or replaces) a global variable under <paramref name="name"/>.</summary>
    public TVariable Define<TVariable>(string name, TVariable variable) where TVariable : FsmVariable
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (variable.IsReference)
        {
            Log.Error($"Global variable \"{name}\" cannot itself be a reference");
            return variable;
        }
        variable.Name = name;
        _variables[name] = variable;
        return variable;
    }

    public FsmString DefineString(string name, string value = "") => Define(name, new FsmString(value));

    public FsmBool DefineBool(string name, bool value = false) => Define(name, new FsmBool(value));

    public FsmInt DefineInt(string name, int value = 0) => Define(name, new FsmInt(value));

    public FsmFloat DefineFloat(string name, float value = 0f) => Define(name, new FsmFloat(value));

    public FsmVector3 DefineVector3(string name, Vector3 value = default) => Define(name, new FsmVector3(value));

    public FsmObject DefineObject(string name, object? value = null) => Define(name, new FsmObject(value));

    public FsmGameObject DefineGameObject(string name, SceneObject? value = null) => Define(name, new FsmGameObject(value));

    /// <summary>The variable named <paramref name="name"/> when it exists and is a <typeparamref name="TVariable"/>; logs otherwise.</summary>
    public TVariable? Get<TVariable>(string name) where TVariable : FsmVariable
    {
        if (!_variables.TryGetValue(name, out var v))
        {
            Log.Error($"Global variable \"{name}\" is not defined");
            return null;
        }
        if (v is TVariable typed) return typed;
        Log.Error($"Global variable \"{name}\" is a {v.GetType().Name}, not a {typeof(TVariable).Name}");
        return null;
    }

    /// <summary>The global object variable's value; null (and one error line) when it is not defined.</summary>
    public object? GetObject(string name) => Get<FsmObject>(name)?.Value;

    /// <summary>Writes a global object variable; false (and one error line) when it is not defined.</summary>
    public bool SetObject(string name, object? value) => Set<FsmObject, object?>(name, value);

    public string GetString(string name) => Get<FsmString>(name)?.Value ?? "";

    public bool SetString(string name, string value) => Set<FsmString, string>(name, value);

    public bool GetBool(string name) => Get<FsmBool>(name)?.Value ?? false;

    public bool SetBool(string name, bool value) => Set<FsmBool, bool>(name, value);

    public int GetInt(string name) => Get<FsmInt>(name)?.Value ?? 0;

    public bool SetInt(string name, int value) => Set<FsmInt, int>(name, value);

    public float GetFloat(string name) => Get<FsmFloat>(name)?.Value ?? 0f;

    public bool SetFloat(string name, float value) => Set<FsmFloat, float>(name, value);

    public SceneObject? GetGameObject(string name) => Get<FsmGameObject>(name)?.Value;

    public bool SetGameObject(string name, SceneObject? value) => Set<FsmGameObject, SceneObject?>(name, value);

    private bool Set<TVariable, T>(string name, T value) where TVariable : FsmVariable<T>
    {
        var v = Get<TVariable>(name);
        if (v is null) return false;
        v.Value = value;
        return true;
    }

    /// <summary>Removes every global variable (a new run or a test).</summary>
    public void Clear() => _variables.Clear();

    internal FsmVariable<T>? Find<T>(string name, bool logMissing, Type variableType)
    {
        if (_variables.TryGetValue(name, out var v) && v is FsmVariable<T> typed && v.GetType() == variableType) return typed;
        if (logMissing)
        {
            Log.Error(v is null
                ? $"Global variable \"{name}\" is not defined"
                : $"Global variable \"{name}\" is a {v.GetType().Name}, not a {variableType.Name}");
        }
        return null;
    }
}
