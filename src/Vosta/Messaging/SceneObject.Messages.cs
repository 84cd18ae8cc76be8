namespace Vosta;

public sealed partial class SceneObject
{
    /// <summary>Calls method <paramref name="methodName"/> on every Corvane of this object (enabled or not) when the
    /// object is active in the hierarchy. Without a value: a parameterless method, else a one-parameter one given null.
    /// A missing receiver logs "Message '{name}' has no receiver"; a failing receiver is logged and the rest still run.</summary>
    public void SendToObject(string methodName) => Send(Targets.Object, methodName, false, null, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendToObject(string)"/>, passing <paramref name="value"/> to a one-parameter method that accepts it, else calling a parameterless one.</summary>
    public void SendToObject(string methodName, object? value) => Send(Targets.Object, methodName, true, value, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendToObject(string)"/>, with the receiver option.</summary>
    public void SendToObject(string methodName, SendOptions options) => Send(Targets.Object, methodName, false, null, options);
    /// <summary>As <see cref="SendToObject(string, object)"/>, with the receiver option.</summary>
    public void SendToObject(string methodName, object? value, SendOptions options) => Send(Targets.Object, methodName, true, value, options);

    /// <summary>As <see cref="SendToObject(string)"/> on this object, then on each ancestor in turn.</summary>
    public void SendUpwards(string methodName) => Send(Targets.Upwards, methodName, false, null, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendUpwards(string)"/>, passing <paramref name="value"/>.</summary>
    public void SendUpwards(string methodName, object? value) => Send(Targets.Upwards, methodName, true, value, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendUpwards(string)"/>, with the receiver option.</summary>
    public void SendUpwards(string methodName, SendOptions options) => Send(Targets.Upwards, methodName, false, null, options);
    /// <summary>As <see cref="SendUpwards(string, object)"/>, with the receiver option.</summary>
    public void SendUpwards(string methodName, object? value, SendOptions options) => Send(Targets.Upwards, methodName, true, value, options);

    /// <summary>As <see cref="SendToObject(string)"/> on this object and every object below it, pre-order
    /// (inactive objects are visited but receive nothing).</summary>
    public void SendToSubtree(string methodName) => Send(Targets.Subtree, methodName, false, null, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendToSubtree(string)"/>, passing <paramref name="value"/>.</summary>
    public void SendToSubtree(string methodName, object? value) => Send(Targets.Subtree, methodName, true, value, SendOptions.RequireReceiver);
    /// <summary>As <see cref="SendToSubtree(string)"/>, with the receiver option.</summary>
    public void SendToSubtree(string methodName, SendOptions options) => Send(Targets.Subtree, methodName, false, null, options);
    /// <summary>As <see cref="SendToSubtree(string, object)"/>, with the receiver option.</summary>
    public void SendToSubtree(string methodName, object? value, SendOptions options) => Send(Targets.Subtree, methodName, true, value, options);

    enum Targets { Object, Upwards, Subtree }

    void Send(Targets targets, string methodName, bool hasValue, object? value, SendOptions options)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(methodName);
        var objects = new List<SceneObject>();
        switch (targets)
        {
            case Targets.Object: objects.Add(this); break;
            case Targets.Upwards:
                for (var t = _transform; t != null; t = t._parent) objects.Add(t._go!);
                break;
            default: AddSubtree(this, objects); break;
        }
        bool received = false;
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go._activeInHierarchy) continue;
            foreach (var c in go._components.ToArray())
            {
                if (c is not Corvane || c.IsDestroyed) continue;
                if (!MessageMethods.For(Trimming.ClassOf(c), methodName).TryPick(hasValue, value, out var method, out var args)) continue;
                received = true;
                try { MessageMethods.Invoke(method!, c, args); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (!received && options == SendOptions.RequireReceiver)
            Debug.LogError($"Message '{methodName}' has no receiver");
    }
}
