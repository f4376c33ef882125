namespace Velmora.Server.Operator;

/// <summary>The operator's actions over HTTP, under /operator/, each requiring the operator key.</summary>
public static class OperatorEndpoints
{
    public static IServiceCollection AddOperator(this IServiceCollection services) => services;

    public static WebApplication MapOperator(this WebApplication app) => app;
}
