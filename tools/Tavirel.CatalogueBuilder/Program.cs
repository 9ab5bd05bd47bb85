// Returns the result of CatalogueBuild.Run as the process exit code.
return Tavirel.CatalogueBuilder.CatalogueBuild.Run(args, Console.Out, Console.Error);
