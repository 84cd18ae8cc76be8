using Vexor;

namespace Kelmar.Interface;

/// <summary>One group of registrations that makes an interpreter domain ready for the hot scripts.</summary>
public interface IRegisterHelper
{
    /// <summary>Performs this helper's registrations on <paramref name="appdomain"/>.</summary>
    void Register(Domain appdomain);
}
