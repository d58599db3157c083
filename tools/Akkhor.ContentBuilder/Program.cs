// Content builder: regenerates everything under content/.
// Usage: dotnet run --project tools/Akkhor.ContentBuilder -- <command>
//   all      rebuild everything
//   check    validate the committed content
//   <kind>   one kind (see the list printed without arguments)
using Akkhor.ContentBuilder;

return await Commands.RunAsync(args);
