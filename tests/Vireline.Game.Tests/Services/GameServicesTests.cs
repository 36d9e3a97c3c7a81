/*
 * Checks that GameServices.Reset undoes a replacement of any public service, and that the storage
 * layer's disk warning follows whichever GameServices object is current. The theory finds the
 * services by reflection and, for each, builds a substitute from the property's type, installs it
 * on Current, resets and compares with the value of a fresh object. A service of a new kind of
 * type needs a branch in Replacement, or its case throws.
 */
using System.Linq.Expressions;
using System.Reflection;
using Vireline.Game.Tests.Data;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

[Collection(StaticStateCollection.Name)]
public sealed class GameServicesTests : IDisposable
{
    public void Dispose() => GameServices.Reset();

    private static PropertyInfo[] Services() => typeof(GameServices).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Every service the game reads, found on the object itself so that a new one is in the table too.</summary>
    public static TheoryData<string> EveryService() => new(Services().Select(p => p.Name));

    [Theory]
    [MemberData(nameof(EveryService))]
    public void A_replaced_service_is_put_back_by_reset(string name)
    {
        var service = typeof(GameServices).GetProperty(name)!;
        Assert.True(service.CanWrite && service.SetMethod!.IsPublic, $"{name} cannot be replaced");
        // A fresh object supplies the default, so the test does not depend on what Current holds
        // at this point.
        var original = service.GetValue(new GameServices());
        var replacement = Replacement(service.PropertyType);
        // If the substitute equalled the default, the last assertion would pass even when Reset
        // did nothing.
        Assert.NotEqual(original, replacement);

        service.SetValue(GameServices.Current, replacement);
        Assert.Same(replacement, service.GetValue(GameServices.Current));
        GameServices.Reset();

        // Equal rather than Same, because two objects may hold separate delegates for one method,
        // and those compare equal without being one instance.
        Assert.Equal(original, service.GetValue(GameServices.Current));
    }

    [Fact]
    public void The_storage_layers_disk_warning_reaches_the_current_service_before_and_after_a_reset()
    {
        int first = 0, second = 0;
        GameServices.Current.ReportDiskWarning = () => first++;
        ArchiveUtility.ReportDiskWarning();
        GameServices.Reset();
        // Set on the object that is current after the reset. A handler bound once to the earlier
        // object would raise first to 2 and leave second at 0.
        GameServices.Current.ReportDiskWarning = () => second++;
        ArchiveUtility.ReportDiskWarning();
        Assert.Equal((1, 1), (first, second));
    }

    // A value of the service's type unlike any default: a delegate that returns its result type's default,
    // a text, or a stand-in object for an interface.
    private static object Replacement(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // The delegate's Invoke method gives its exact signature, from which a lambda of the
            // same type is compiled. Expression.Default also accepts void, so actions work as well
            // as functions.
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type == typeof(string)) return "elsewhere";
        // DispatchProxy.Create is generic, so it is looked up by its two type parameters and
        // closed over a type known only at run time.
        if (type.IsInterface)
            return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!
                .MakeGenericMethod(type, typeof(StandIn)).Invoke(null, null)!;
        throw new NotSupportedException($"no replacement for a service of type {type}");
    }

    /// <summary>
    /// DispatchProxy derives a class from this one at run time, so it must stay unsealed and keep a
    /// parameterless constructor.
    /// </summary>
    public class StandIn : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
