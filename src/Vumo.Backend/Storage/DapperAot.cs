// The store's Dapper calls are compiled into plain ADO.NET at build time: the desktop game carries
// this store in its ahead-of-time compiled executable, where Dapper's runtime code generation
// cannot run. The commands come from StoreCommandFactory, which keeps the SQLite writer's prepared.
[module: Dapper.DapperAot]
[module: Dapper.CommandFactory<Vumo.Backend.Storage.StoreCommandFactory<object>>]
