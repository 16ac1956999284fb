// The store's Dapper calls are compiled into plain ADO.NET at build time: the desktop game carries
// this store in its ahead-of-time compiled executable, where Dapper's runtime code generation
// cannot run. Tuples are filled by column position, so a computed column needs no alias.
[module: Dapper.DapperAot]
[module: Dapper.BindTupleByName(false)]
