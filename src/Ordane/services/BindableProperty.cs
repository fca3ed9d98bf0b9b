namespace Ordane.Core;

/// <summary>
/// An observable value: assigning a value that differs from the held one stores it, then calls
/// <see cref="OnChange"/> with the new value and <see cref="OnChangeWithOldVal"/> with the old and
/// the new. Meant for one thread; subscribers run on the assigning thread.
/// </summary>
public class BindableProperty<T>
{
    public delegate void onChange(T val);

    public delegate void onChangeWithOldVal(T oldVal, T newVal);

    public onChange? OnChange;

    public onChangeWithOldVal? OnChangeWithOldVal;

    private T _value;

    public BindableProperty(T val)
    {
        _value = val;
    }

    public T Value
    {
        get => _value;
        set
        {
            // The type's own value equality: NaN equals NaN, 0 equals -0, 1.0m equals 1.00m, and for
            // reference types the same object or two equal ones.
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }
            T old = _value;
            _value = value;
            OnChange?.Invoke(value);
            OnChangeWithOldVal?.Invoke(old, _value);
        }
    }

    /// <summary>Resets the value to the type's default without telling any subscriber.</summary>
    public void Clear()
    {
        _value = default!;
    }

    /// <summary>The value's text for display, in the current culture; "null" when nothing is held.</summary>
    public override string ToString() => _value?.ToString() ?? "null";

    public static implicit operator T(BindableProperty<T> property)
    {
        return property is null
            ? throw new NullReferenceException("A BindableProperty that is not there has no value to convert.")
            : property._value;
    }
}