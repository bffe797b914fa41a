using System.Reflection;
using Engine.Testing;
using Xunit.Sdk;

namespace Tests.Shared;

/// <summary>Fails a test that logged an error it did not declare as expected (see <see cref="LoggedErrors"/>).</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var left = LoggedErrors.End();
        if (left.Count > 0) throw new XunitException(LoggedErrors.Describe(left));
    }
}
