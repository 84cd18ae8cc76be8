using ProtoBuf;
using Vexor;

/// <summary>Lets hot message classes implement the serializer's extensible-message interface.</summary>
public class IExtensibleAdaptor : CrossBindingAdaptor
{
    /// <inheritdoc />
    public override Type[] BaseTypes => [typeof(IExtensible)];

    /// <inheritdoc />
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc />
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    /// <summary>The host part of a hot extensible message: forwards to its "GetExtensionObject".</summary>
    public class Adaptor : IExtensible, IAdaptorInstance
    {
        HotObject? instance;
        Domain? appdomain;
        HotMethod? _getExtensionObject;
        bool _getExtensionObjectLooked;

        /// <summary>An unbound adaptor.</summary>
        public Adaptor() { }

        /// <summary>An adaptor bound to <paramref name="instance"/> in <paramref name="appdomain"/>.</summary>
        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <inheritdoc />
        public HotObject? ILInstance => instance;

        /// <summary>The hot "GetExtensionObject" (or its explicit implementation); none gives no extension.</summary>
        public IExtension? GetExtensionObject(bool createIfMissing)
        {
            if (instance == null) return null;
            if (!_getExtensionObjectLooked)
            {
                _getExtensionObject = instance.Type.GetMethod("GetExtensionObject", 1)
                    ?? instance.Type.GetMethod("ProtoBuf.IExtensible.GetExtensionObject", 1);
                _getExtensionObjectLooked = true;
            }
            if (_getExtensionObject == null) return null;
            return (IExtension?)appdomain!.Invoke(_getExtensionObject, instance, createIfMissing);
        }

        /// <inheritdoc />
        public override string ToString() => instance?.ToString() ?? base.ToString()!;
    }
}
