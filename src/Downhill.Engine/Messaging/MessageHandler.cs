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

    /// <summary>The one-argument shape: read the argument as the parameter's type, then call.</summary>
    private abstract class OneArg<T, TArg>(MethodInfo method) : MessageHandler(method) where T : Component
    {
        private readonly Action<T, TArg> call = Bind<Action<T, TArg>>(method);

        /// <summary>False when the message argument cannot fill the parameter.</summary>
        protected abstract bool TryRead(in MessageArg arg, out TArg value);

        public sealed override bool Invoke(Component target, in MessageArg arg)
        {
            if (!TryRead(arg, out var value)) return false;
            call((T)target, value);
            return true;
        }
    }

    private sealed class FloatArg<T>(MethodInfo method) : OneArg<T, float>(method) where T : Component
    {
        protected override bool TryRead(in MessageArg arg, out float value) => arg.TryGetFloat(out value);
    }

    private sealed class IntArg<T>(MethodInfo method) : OneArg<T, int>(method) where T : Component
    {
        protected override bool TryRead(in MessageArg arg, out int value) => arg.TryGetInt(out value);
    }

    private sealed class BoolArg<T>(MethodInfo method) : OneArg<T, bool>(method) where T : Component
    {
        protected override bool TryRead(in MessageArg arg, out bool value) => arg.TryGetBool(out value);
    }

    private sealed class RawArg<T>(MethodInfo method) : OneArg<T, MessageArg>(method) where T : Component
    {
        protected override bool TryRead(in MessageArg arg, out MessageArg value)
        {
            value = arg;
            return true;
        }
    }

    private sealed class BoxedArg<T>(MethodInfo method) : OneArg<T, object?>(method) where T : Component
    {
        protected override bool TryRead(in MessageArg arg, out object? value)
        {
            value = arg.Boxed();
            return true;
        }
    }

    private sealed class ReferenceArg<T, TArg>(MethodInfo method) : OneArg<T, TArg?>(method) where T : Component where TArg : class
    {
        protected override bool TryRead(in MessageArg arg, out TArg? value) => arg.TryGetReference(out value);
    }
}
