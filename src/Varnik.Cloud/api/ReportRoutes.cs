namespace Varnik.Cloud.Api;
public static class ReportRoutes { public static void Map(RouteGroupBuilder session) { } }
