/*
 * Adds a PostgreSQL table that stores one row per cross-promotion event, with an index for reading
 * them by source app and promotion, and drops it on revert. The table has no foreign keys, so this
 * migration relies on no other table.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Quelbrod.Server.Migrations.Npgsql.Migrations
{
    /// <inheritdoc />
    public partial class CrossPromotionEvents : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Every column is required, so an event lacking a device or promotion needs some
            // non-null text to be stored at all. The ids are not checked against any list of apps
            // or promotions.
            migrationBuilder.CreateTable(
                name: "CrossPromotionEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    SourceAppId = table.Column<string>(type: "character varying(36)", maxLength: 36, nullable: false),
                    PromotionId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    What = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    Device = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    At = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_CrossPromotionEvents", x => x.Id);
                });

            // The index is not unique, as many events may share an app and promotion. It serves
            // searches by SourceAppId alone or with PromotionId, but not by PromotionId alone.
            migrationBuilder.CreateIndex(
                name: "IX_CrossPromotionEvents_SourceAppId_PromotionId",
                table: "CrossPromotionEvents",
                columns: new[] { "SourceAppId", "PromotionId" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Reverting discards the recorded events along with the table and its index.
            migrationBuilder.DropTable(
                name: "CrossPromotionEvents");
        }
    }
}
