/*
 * Builds the PostgreSQL tables for social accounts, the friendships between them, pushes waiting
 * for delivery and per-user records, and removes them again. EF Core runs Up when the migration is
 * applied and Down when it is reverted; both only record operations on the builder, which become
 * SQL in the recorded order. That order matters for Friendships, whose foreign keys need
 * SocialAccounts to exist first and to be dropped last. The other two tables have no foreign keys,
 * so the database does not check their user ids. A database that has already applied this
 * migration will not pick up later edits to it.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Quelbrod.Server.Migrations.Npgsql.Migrations
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // PostgreSQL numbers Id itself when an insert leaves it out, but also accepts an
            // explicit value. UserId and SenderId are plain text with no foreign key, so deleting
            // an account does not remove its waiting pushes.
            migrationBuilder.CreateTable(
                name: "PendingPushes",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    BuildId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    UserId = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    SenderId = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    Key = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Value = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    Message = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    SentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The sequence behind Id hands out rising numbers but can leave gaps, for
                    // example after a rolled-back insert, so do not use Id to count rows.
                    table.PrimaryKey("PK_PendingPushes", x => x.Id);
                });

            // Id has no generation strategy here, so the inserting code must supply it. The
            // database does not derive NormalizedUserName from UserName either: whoever writes one
            // must keep the other in step. PostgreSQL refuses text longer than a column's limit
            // instead of cutting it to fit.
            migrationBuilder.CreateTable(
                name: "SocialAccounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    UserName = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    NormalizedUserName = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    PasswordHash = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    UsesApp = table.Column<bool>(type: "boolean", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Both foreign keys of Friendships point at this key, which is why its column
                    // and theirs share the same 20-character type.
                    table.PrimaryKey("PK_SocialAccounts", x => x.Id);
                });

            // ImageData is required but has no size limit in the schema, so a record without a
            // picture has to store an empty array, not null, and any cap on picture size must be
            // enforced before saving.
            migrationBuilder.CreateTable(
                name: "UserRecords",
                columns: table => new
                {
                    FbId = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    BuildId = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    ImageExtension = table.Column<string>(type: "character varying(8)", maxLength: 8, nullable: false),
                    ImageData = table.Column<byte[]>(type: "bytea", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The key is FbId alone and leaves BuildId out, so one person has a single row
                    // across all builds. Saving the same FbId from a second build has to update
                    // that row; an insert would break the key.
                    table.PrimaryKey("PK_UserRecords", x => x.FbId);
                });

            // AcceptedAt is the only nullable column, so a friendship row can exist before it has
            // an acceptance time. This table comes after SocialAccounts because its foreign keys
            // need that table in place.
            migrationBuilder.CreateTable(
                name: "Friendships",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    RequesterId = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    AddresseeId = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    RequestedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    AcceptedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // This generated key does not stop the same two people being stored twice; the
                    // unique index on requester and addressee does that.
                    table.PrimaryKey("PK_Friendships", x => x.Id);
                    // An insert with an unknown addressee fails, and deleting an account also
                    // deletes the friendships addressed to it.
                    table.ForeignKey(
                        name: "FK_Friendships_SocialAccounts_AddresseeId",
                        column: x => x.AddresseeId,
                        principalTable: "SocialAccounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    // Together with the addressee's cascade, this leaves no friendship row behind
                    // on either side when an account is deleted.
                    table.ForeignKey(
                        name: "FK_Friendships_SocialAccounts_RequesterId",
                        column: x => x.RequesterId,
                        principalTable: "SocialAccounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // PostgreSQL does not index foreign key columns by itself. The composite index starts
            // with RequesterId and so does not help a search by addressee alone, which the cascade
            // from SocialAccounts also has to make.
            migrationBuilder.CreateIndex(
                name: "IX_Friendships_AddresseeId",
                table: "Friendships",
                column: "AddresseeId");

            // Uniqueness applies to the ordered pair: a second row from "1" to "2" is refused,
            // while one from "2" to "1" counts as a different pair. Code that looks for a
            // friendship must therefore check both directions. The index also serves searches by
            // RequesterId alone.
            migrationBuilder.CreateIndex(
                name: "IX_Friendships_RequesterId_AddresseeId",
                table: "Friendships",
                columns: new[] { "RequesterId", "AddresseeId" },
                unique: true);

            // With BuildId and UserId fixed, the index yields one user's pushes in Id order
            // without a separate sort.
            migrationBuilder.CreateIndex(
                name: "IX_PendingPushes_BuildId_UserId_Id",
                table: "PendingPushes",
                columns: new[] { "BuildId", "UserId", "Id" });

            // Lets rows past their expiry be found by a range search on time instead of a scan of
            // the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_PendingPushes_ExpiresAt",
                table: "PendingPushes",
                column: "ExpiresAt");

            // Makes the database refuse a second account with the same normalized name, even when
            // two sign-ups run at once and both found the name free. UserName itself carries no
            // such rule.
            migrationBuilder.CreateIndex(
                name: "IX_SocialAccounts_NormalizedUserName",
                table: "SocialAccounts",
                column: "NormalizedUserName",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Goes before SocialAccounts, because PostgreSQL refuses to drop a table that another
            // table's foreign key still references. Its indexes disappear with it.
            migrationBuilder.DropTable(
                name: "Friendships");

            migrationBuilder.DropTable(
                name: "PendingPushes");

            migrationBuilder.DropTable(
                name: "UserRecords");

            // Safe to drop only now that Friendships and its two foreign keys are gone.
            migrationBuilder.DropTable(
                name: "SocialAccounts");
        }
    }
}
