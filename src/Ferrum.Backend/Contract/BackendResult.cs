namespace Ferrum.Backend;

/// <summary>How a request ended.</summary>
public enum BackendOutcome
{
    /// <summary>The backend answered with success.</summary>
    Succeeded,

    /// <summary>The backend answered with an error text (bad input, wrong password, expired session…).</summary>
    Refused,

    /// <summary>No answer came: the server could not be reached or its answer was unreadable.</summary>
    Unreachable,
}

/// <summary>The answer to one backend request: a value on success, otherwise an error text.</summary>
public readonly record struct BackendResult<T>
{
    private BackendResult(BackendOutcome outcome, T? value, string? error)
    {
        Outcome = outcome;
        Value = value;
        Error = error;
    }

    public BackendOutcome Outcome { get; }

    /// <summary>The answer's value; set only on success.</summary>
    public T? Value { get; }

    /// <summary>The backend's error text; set only on failure.</summary>
    public string? Error { get; }

    public bool Succeeded => Outcome == BackendOutcome.Succeeded;

    public static BackendResult<T> Ok(T value) => new(BackendOutcome.Succeeded, value, null);

    public static BackendResult<T> Fail(string error) => new(BackendOutcome.Refused, default, error);

    public static BackendResult<T> NoAnswer(string error) => new(BackendOutcome.Unreachable, default, error);

    /// <summary>The same failure carried over to an answer of another type.</summary>
    public BackendResult<TOther> As<TOther>() => Succeeded
        ? throw new InvalidOperationException("A successful answer has a value of its own")
        : new BackendResult<TOther>(Outcome, default, Error);

    public override string ToString() => Succeeded ? $"ok {Value}" : $"{Outcome}: {Error}";
}
