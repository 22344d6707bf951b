using System.Reflection;

namespace Downhill.Engine.Messaging;

/// <summary>
/// A method of a component type bound once to a typed open delegate, so delivering a message is a
/// plain virtual call: no reflection and no boxing per message.
/// </summary>
internal abstract class MessageHandler
{
    protected MessageHandler(MethodInfo method) => Method = method;

    public MethodInfo Method { get; }

    /// <summary>Calls the handler on <paramref name="target"/>; false when the argument does not fit its parameter.</summary>
    public abstract bool Invoke(Component target, in MessageArg arg);

    /// <summary>A handler for a void method with no parameter or one parameter the message argument can fill; null otherwise.</summary>
    public static MessageHandler? Create(Type componentType, MethodInfo method)
    {
        if (method.ReturnType != typeof(void) || method.IsGenericMethodDefinition) return null;
        var parameters = method.GetParameters();
        if (parameters.Length > 1) return null;
        if (parameters.Length == 1 && (parameters[0].ParameterType.IsByRef || parameters[0].IsOut)) return null;
        Type handlerType;
        if (parameters.Length == 0)
        {
            handlerType = typeof(NoArg<>).MakeGenericType(componentType);
        }
        else
        {
            var p = parameters[0].ParameterType;
            if (p == typeof(float)) handlerType = typeof(FloatArg<>).MakeGenericType(componentType);
            else if (p == typeof(int)) handlerType = typeof(IntArg<>).MakeGenericType(componentType);
            else if (p == typeof(bool)) handlerType = typeof(BoolArg<>).MakeGenericType(componentType);
            else if (p == typeof(MessageArg)) handlerType = typeof(RawArg<>).MakeGenericType(componentType);
            else if (p == typeof(object)) handlerType = typeof(BoxedArg<>).MakeGenericType(componentType);
            else if (!p.IsValueType) handlerType = typeof(ReferenceArg<,>).MakeGenericType(componentType, p);
            else return null;
        }
        return (MessageHandler)Activator.CreateInstance(handlerType, method)!;
    }

    private static TDelegate Bind<TDelegate>(MethodInfo method) where TDelegate : Delegate => method.CreateDelegate<TDelegate>();

    private sealed class NoArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T> call = Bind<Action<T>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            call((T)target);
            return true;
        }
    }

    private sealed class FloatArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, float> call = Bind<Action<T, float>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            if (!arg.TryGetFloat(out var value)) return false;
            call((T)target, value);
            return true;
        }
    }

    private sealed class IntArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, int> call = Bind<Action<T, int>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            if (!arg.TryGetInt(out var value)) return false;
            call((T)target, value);
            return true;
        }
    }

    private sealed class BoolArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, bool> call = Bind<Action<T, bool>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            if (!arg.TryGetBool(out var value)) return false;
            call((T)target, value);
            return true;
        }
    }

    private sealed class RawArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, MessageArg> call = Bind<Action<T, MessageArg>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            call((T)target, arg);
            return true;
        }
    }

    private sealed class BoxedArg<T>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, object?> call = Bind<Action<T, object?>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            call((T)target, arg.Boxed());
            return true;
        }
    }

    private sealed class ReferenceArg<T, TArg>(MethodInfo method) : MessageHandler(method) where T : Component where TArg : class
    {
        private readonly Action<T, TArg?> call = Bind<Action<T, TArg?>>(method);

        public override bool Invoke(Component target, in MessageArg arg)
        {
            if (!arg.TryGetReference<TArg>(out var value)) return false;
            call((T)target, value);
            return true;
        }
    }
}
