namespace Varnik.Cloud.Api;
public static class SheetRoutes { public static void Map(WebApplication app) { } }
