using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using Vexor;

/// <summary>
/// Lets a hot exception object be carried by a host exception: an <see cref="Adaptor"/> bound to the hot
/// object can be thrown and caught by host code. (Hot exceptions thrown by hot code leave the interpreter
/// as its own host exception type; this adaptor serves hot exception objects handed over explicitly.)
/// </summary>
public class ExceptionAdapter : CrossBindingAdaptor
{
    /// <inheritdoc />
    public override Type[] BaseTypes => [typeof(Exception)];

    /// <inheritdoc />
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc />
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// The host exception of a hot exception object. The text form, the serialization data and the base
    /// exception override the platform's; the other members are the adaptor's own and forward only when
    /// called through this class, so host code reading them through <see cref="Exception"/> gets the
    /// platform's values.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2113", Justification = "IAdaptorInstance keeps the methods for the interpreter, which only asks whether a host virtual method is overridden; it never calls Exception.TargetSite")]
    public class Adaptor : Exception, IAdaptorInstance
    {
        HotObject? instance;
        Domain? appdomain;
        bool _messageLooked; HotMethod? _message;
        bool _dataLooked; HotMethod? _data;
        bool _baseExceptionLooked; HotMethod? _baseException;
        bool _innerExceptionLooked; HotMethod? _innerException;
        bool _targetSiteLooked; HotMethod? _targetSite;
        bool _stackTraceLooked; HotMethod? _stackTrace;
        bool _getHelpLinkLooked; HotMethod? _getHelpLink;
        bool _setHelpLinkLooked; HotMethod? _setHelpLink;
        bool _getSourceLooked; HotMethod? _getSource;
        bool _setSourceLooked; HotMethod? _setSource;
        bool _toStringLooked; HotMethod? _toString;
        bool _getObjectDataLooked; HotMethod? _getObjectData;
        bool _getTypeLooked; HotMethod? _getType;

        /// <summary>An unbound adaptor.</summary>
        public Adaptor() { }

        /// <summary>An adaptor bound to <paramref name="instance"/> in <paramref name="appdomain"/>.</summary>
        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The bound hot exception object.</summary>
        public HotObject? ILInstance => instance;

        HotMethod? Lookup(ref bool looked, ref HotMethod? method, string name, int paramCount)
        {
            if (instance == null) return null;
            if (!looked)
            {
                method = instance.Type.GetMethod(name, paramCount);
                looked = true;
            }
            return method;
        }

        T? Call<T>(ref bool looked, ref HotMethod? method, string name) where T : class =>
            Lookup(ref looked, ref method, name, 0) is { } m ? HotResult.As<T>(appdomain!.Invoke(m, instance), name) : null;

        void Call(ref bool looked, ref HotMethod? method, string name, object? value)
        {
            if (Lookup(ref looked, ref method, name, 1) is { } m) appdomain!.Invoke(m, instance, value);
        }

        /// <summary>The hot "ToString"; without one (or unbound), the platform's text of the exception.</summary>
        public override string ToString()
        {
            if (TakeBaseCall(this)) return base.ToString();
            return Lookup(ref _toStringLooked, ref _toString, "ToString", 0) is { } m
                ? HotResult.As<string>(appdomain!.Invoke(m, instance), "ToString") ?? ""
                : base.ToString();
        }

        /// <summary>The hot "GetObjectData" with the info and the boxed context; without one, the platform's.</summary>
        [Obsolete("Formatter-based serialization is obsolete.", DiagnosticId = "SYSLIB0051")]
        public override void GetObjectData(SerializationInfo info, StreamingContext context)
        {
            if (TakeBaseCall(this)) { base.GetObjectData(info, context); return; }
            if (Lookup(ref _getObjectDataLooked, ref _getObjectData, "GetObjectData", 2) is { } m)
                appdomain!.Invoke(m, instance, info, context);
            else base.GetObjectData(info, context);
        }

        /// <summary>The hot "GetBaseException"; without one, the platform's (never none: callers read its members).</summary>
        public override Exception GetBaseException()
        {
            if (TakeBaseCall(this)) return base.GetBaseException();
            return Lookup(ref _baseExceptionLooked, ref _baseException, "GetBaseException", 0) is { } m
                ? HotResult.As<Exception>(Unwrap(appdomain!.Invoke(m, instance)), "GetBaseException") ?? base.GetBaseException()
                : base.GetBaseException();
        }

        // A hot exception object comes back as the interpreter's host exception or as its hot object.
        static object? Unwrap(object? result) => result is HotObject { HostPart: Exception e } ? e : result;

        /// <summary>The hot "get_Message"; null without one.</summary>
        public new string? Message => Call<string>(ref _messageLooked, ref _message, "get_Message");

        /// <summary>The hot "get_Data"; null without one.</summary>
        public new IDictionary? Data => Call<IDictionary>(ref _dataLooked, ref _data, "get_Data");

        /// <summary>The hot "get_InnerException"; null without one.</summary>
        public new Exception? InnerException =>
            Lookup(ref _innerExceptionLooked, ref _innerException, "get_InnerException", 0) is { } m
                ? HotResult.As<Exception>(Unwrap(appdomain!.Invoke(m, instance)), "get_InnerException")
                : null;

        /// <summary>The hot "get_TargetSite"; null without one.</summary>
        public new MethodBase? TargetSite => Call<MethodBase>(ref _targetSiteLooked, ref _targetSite, "get_TargetSite");

        /// <summary>The hot "get_StackTrace"; null without one.</summary>
        public new string? StackTrace => Call<string>(ref _stackTraceLooked, ref _stackTrace, "get_StackTrace");

        /// <summary>The hot "get_HelpLink" and "set_HelpLink"; null, and nothing done, without them.</summary>
        public new string? HelpLink
        {
            get => Call<string>(ref _getHelpLinkLooked, ref _getHelpLink, "get_HelpLink");
            set => Call(ref _setHelpLinkLooked, ref _setHelpLink, "set_HelpLink", value);
        }

        /// <summary>The hot "get_Source" and "set_Source"; null, and nothing done, without them.</summary>
        public new string? Source
        {
            get => Call<string>(ref _getSourceLooked, ref _getSource, "get_Source");
            set => Call(ref _setSourceLooked, ref _setSource, "set_Source", value);
        }

        /// <summary>The hot "GetType"; null without one.</summary>
        public new Type? GetType() => Call<Type>(ref _getTypeLooked, ref _getType, "GetType");
    }
}
